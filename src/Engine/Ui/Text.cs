namespace KvzTower.Engine;

/// <summary>Text with the colour markup of the game's messages.</summary>
public sealed class Text : Graphic
{
    private string content = "";
    private RichTextLine[]? parsed;

    public Text() => raycastTarget = false;

    public int fontSize { get; set; } = 40;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool richText { get; set; } = true;
    /// <summary>When set, the text's height follows its number of lines (for scrolling logs).</summary>
    public bool fitHeight { get; set; }
    public Color shadowColor { get; set; } = Color.Clear;
    /// <summary>The kind of text this is in its window (a row label, a button's label, a value); see <see cref="TextRoles"/>.</summary>
    public string? role { get; set; }
    /// <summary>The scope whose role sizes this text follows; copies of the text follow it too.</summary>
    public TextRoles? roles { get; internal set; }

    public string text
    {
        get => content;
        set
        {
            var v = value ?? "";
            if (v == content) return;
            content = v;
            parsed = null;
            Version++;
        }
    }

    /// <summary>Changes each time the text changes.</summary>
    public int Version { get; private set; }

    /// <summary>When above zero, lines longer than this many characters are broken at a space (for a log drawn larger).</summary>
    public int wrapChars
    {
        get => wrap;
        set
        {
            if (value == wrap) return;
            wrap = value;
            parsed = null;
            Version++;
        }
    }

    private int wrap;

    public IReadOnlyList<RichTextLine> Lines => parsed ??= RichText.Wrap(RichText.Parse(content, richText), wrap);

    /// <summary>The visible characters without markup.</summary>
    public string PlainText => string.Join("\n", Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text))));

    public float LineHeight => fontSize * 1.25f;

    public float PreferredHeight => Math.Max(1, Lines.Count) * LineHeight;

    protected override void ResetAfterClone() => parsed = null;
}
