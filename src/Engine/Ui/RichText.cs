/*
 * Turns message text with colour and bold tags into lines of spans, and breaks long lines to a
 * character limit. Parse reads the text once, gathering plain characters in a run and handing each
 * possible tag to TryApplyTag, which closes that run before it changes the colour or bold state.
 * Wrap works on lines already parsed, so tags never count towards a line's length. No state is
 * kept between calls; only the table of colour names is shared.
 */
namespace KvzTower.Engine;

/// <summary>
/// Reads the colour markup of the game's messages: <c>&lt;color=red&gt;</c>, <c>&lt;color=#rrggbbaa&gt;</c>,
/// nested spans, <c>&lt;b&gt;</c>, and line breaks. Colour names are read without regard to letter case
/// and drawn in tints that stay readable on the game's dark panels. Unknown tags are shown as text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.Hex("#ff5a4e"),
        ["green"] = Color.Hex("#5fdc6a"),
        ["blue"] = Color.Hex("#62a8ff"),
        ["yellow"] = Color.Hex("#ffd84a"),
        ["purple"] = Color.Hex("#c98cff"),
        ["white"] = Color.Hex("#ffffff"),
        ["black"] = Color.Hex("#000000"),
        ["cyan"] = Color.Hex("#5ee6f0"),
        ["aqua"] = Color.Hex("#5ee6f0"),
        ["magenta"] = Color.Hex("#ff6ee0"),
        ["orange"] = Color.Hex("#ffa040"),
        ["grey"] = Color.Hex("#a0a0a8"),
        ["gray"] = Color.Hex("#a0a0a8"),
        ["brown"] = Color.Hex("#b07a50"),
        ["lime"] = Color.Hex("#a8ff60"),
    };

    public static bool TryParseColor(string value, out Color color)
    {
        // Spaces go before quotes, so both red and "red" in quotes find the name; names are tried
        // before hex.
        var v = value.Trim().Trim('"', '\'');
        if (Named.TryGetValue(v, out color)) return true;
        return Color.TryParseHex(v, out color);
    }

    public static RichTextLine[] Parse(string text, bool markup)
    {
        var lines = new List<RichTextLine>();
        var spans = new List<RichTextSpan>();
        // The top is the colour in force; the null at the bottom stands for the text's own colour.
        var colors = new Stack<Color?>();
        colors.Push(null);
        int bold = 0;
        var run = new System.Text.StringBuilder();

        // Must run before colour or bold changes, since it stamps the gathered run with the
        // current state. An empty run adds no span.
        void Flush()
        {
            if (run.Length == 0) return;
            spans.Add(new RichTextSpan(run.ToString(), colors.Peek(), bold > 0));
            run.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // Dropped so that "\r\n" makes a single break.
            if (ch == '\r') continue;
            if (ch == '\n')
            {
                Flush();
                // Colours and bold stay open across the break; a blank line becomes a line with no
                // spans.
                lines.Add(new RichTextLine(spans.ToArray()));
                spans.Clear();
                continue;
            }
            if (markup && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApplyTag(tag, colors, ref bold, Flush))
                    {
                        // The loop's own step then moves past the '>'.
                        i = close;
                        continue;
                    }
                }
            }
            run.Append(ch);
        }
        Flush();
        // Added even when empty, so empty text still gives one line.
        lines.Add(new RichTextLine(spans.ToArray()));
        return lines.ToArray();
    }

    /// <summary>
    /// Breaks every line longer than <paramref name="maxChars"/> visible characters at its last space
    /// that keeps it within them (a word longer than a whole line is cut), keeping each run's colour.
    /// </summary>
    public static RichTextLine[] Wrap(RichTextLine[] lines, int maxChars)
    {
        if (maxChars <= 0 || lines.All(l => Length(l) <= maxChars)) return lines;
        var wrapped = new List<RichTextLine>();
        foreach (var line in lines)
        {
            int length = Length(line);
            if (length <= maxChars)
            {
                wrapped.Add(line);
                continue;
            }
            var chars = string.Concat(line.Spans.Select(s => s.Text));
            // Maps each character to its span's index: spans "ab" and "c" give 0, 0, 1.
            var spanOf = line.Spans.SelectMany((s, i) => Enumerable.Repeat(i, s.Text.Length)).ToArray();
            int start = 0;
            while (length - start > maxChars)
            {
                // Searches back from start + maxChars to start + 1, so a space just after a full
                // line counts. With a limit of 7, "aaa bbb ccc" breaks at index 7 into "aaa bbb"
                // and "ccc", the space being dropped. Without a space, "abcdefgh" at 3 gives
                // "abc", "def", "gh".
                int space = chars.LastIndexOf(' ', start + maxChars, maxChars);
                int end = space > start ? space : start + maxChars;
                wrapped.Add(Slice(line, chars, spanOf, start, end));
                start = space > start ? space + 1 : end;
            }
            wrapped.Add(Slice(line, chars, spanOf, start, length));
        }
        return wrapped.ToArray();
    }

    private static int Length(RichTextLine line) => line.Spans.Sum(s => s.Text.Length);

    // The characters from start to end of a line, in runs of the spans they came from.
    private static RichTextLine Slice(RichTextLine line, string chars, int[] spanOf, int start, int end)
    {
        var spans = new List<RichTextSpan>();
        for (int i = start; i < end;)
        {
            int span = spanOf[i], j = i;
            while (j < end && spanOf[j] == span) j++;
            var source = line.Spans[span];
            spans.Add(source with { Text = chars[i..j] });
            i = j;
        }
        return new RichTextLine(spans.ToArray());
    }

    private static bool TryApplyTag(string tag, Stack<Color?> colors, ref int bold, Action flush)
    {
        var t = tag.Trim();
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // Fails before anything is flushed or pushed, so the caller can show the tag as text.
            if (!TryParseColor(t[6..], out var c)) return false;
            flush();
            colors.Push(c);
            return true;
        }
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            // The bottom null is never popped, so Peek in the flush always has an entry; a surplus
            // closing tag is swallowed.
            if (colors.Count > 1) colors.Pop();
            return true;
        }
        if (t.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        // Held at zero so a stray closing tag can't cancel a later opening one.
        if (t.Equals("/b", StringComparison.OrdinalIgnoreCase)) { flush(); bold = Math.Max(0, bold - 1); return true; }
        return false;
    }
}
