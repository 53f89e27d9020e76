namespace KvzTower.Engine;

/// <summary>The root of a user-interface tree, laid out on the reference canvas.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order are drawn later (on top) and take taps first.</summary>
    public int sortingOrder;
    public Camera? worldCamera;
    public bool screenSpaceCamera = true;
}

/// <summary>How the canvas follows the screen size.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    public bool scaleWithScreenSize = true;
    /// <summary>0 keeps the reference width, 1 the reference height.</summary>
    public float matchWidthOrHeight;

    /// <summary>Screen pixels per canvas pixel for a screen size, blending width and height logarithmically.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        var lw = Math.Log2(screenWidth / referenceResolution.x);
        var lh = Math.Log2(screenHeight / referenceResolution.y);
        return (float)Math.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
    }
}

/// <summary>An orthographic camera; the main camera's clear colour fills the window.</summary>
public sealed class Camera : Component
{
    public bool orthographic = true;
    public float orthographicSize = 9.6f;
    public Color backgroundColor = Color.Black;
    public bool clearSolidColor = true;
    public int cullingMask = -1;
    public bool isMain;

    /// <summary>The first active camera marked as main in the scene.</summary>
    public static Camera? main => World.Current.FindMainCamera();
}

/// <summary>Something drawn on the canvas that can catch taps.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;
}

public enum ImageFill { None, Horizontal }

/// <summary>A sprite or plain colour, tinted, optionally filled from the left and outlined.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageFill fillMethod = ImageFill.None;
    public float fillAmount = 1f;
    public bool preserveAspect;
    public Color outlineColor = Color.Clear;
    public float outlineWidth;
    /// <summary>Corner rounding in canvas pixels for plain-colour panels.</summary>
    public float cornerRadius;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text with the colour markup of the game's messages.</summary>
public sealed class Text : Graphic
{
    private string content = "";
    private RichTextLine[]? parsed;

    public Text() => raycastTarget = false;

    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText = true;
    /// <summary>When set, the text's height follows its number of lines (for scrolling logs).</summary>
    public bool fitHeight;
    public Color shadowColor = Color.Clear;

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

    public IReadOnlyList<RichTextLine> Lines => parsed ??= RichText.Parse(content, richText);

    /// <summary>The visible characters without markup.</summary>
    public string PlainText => string.Join("\n", Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text))));

    public float LineHeight => fontSize * 1.25f;

    public float PreferredHeight => Math.Max(1, Lines.Count) * LineHeight;

    protected override void ResetAfterClone() => parsed = null;
}

/// <summary>A tappable control; handlers run on the main thread, each guarded.</summary>
public sealed class Button : Component
{
    private List<Action> handlers = new();

    public bool interactable = true;
    /// <summary>Set by the host while the pointer holds the button down.</summary>
    public bool IsPressed { get; internal set; }

    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;

    /// <summary>Runs the tap handlers, as a tap on the button does.</summary>
    public void Click()
    {
        if (!interactable) return;
        foreach (var h in handlers.ToArray())
            World.Current.Guard(h, null, $"tap on '{gameObject.Path}'");
    }

    protected override void ResetAfterClone()
    {
        handlers = new List<Action>();
        IsPressed = false;
    }
}

/// <summary>Lays out active children; the layout replaces their own placement.</summary>
public abstract class LayoutGroup : Component
{
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;

    internal abstract Rect? GetChildRect(SceneObject parent, SceneObject child, Rect parentRect, Vector2 scale);

    protected static int ActiveIndex(SceneObject parent, SceneObject child)
    {
        int i = 0;
        foreach (var c in parent.Children)
        {
            if (c == child) return i;
            if (c.activeSelf && !c.IsDestroyed) i++;
        }
        return -1;
    }
}

/// <summary>A grid of equal cells filled row by row from the upper left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 cellSize = new(96, 96);
    public Vector2 spacing = Vector2.Zero;
    public int columns = 11;

    internal override Rect? GetChildRect(SceneObject parent, SceneObject child, Rect parentRect, Vector2 scale)
    {
        int i = ActiveIndex(parent, child);
        if (i < 0) return null;
        int row = i / Math.Max(1, columns), col = i % Math.Max(1, columns);
        float w = cellSize.x * scale.x, h = cellSize.y * scale.y;
        float x = parentRect.x + (paddingLeft + col * (cellSize.x + spacing.x)) * scale.x;
        float top = parentRect.yMax - (paddingTop + row * (cellSize.y + spacing.y)) * scale.y;
        var cell = new Rect(x, top - h, w, h);
        return ApplyOwnScale(child, cell);
    }

    internal static Rect ApplyOwnScale(SceneObject child, Rect cell)
    {
        var s = child.transform.localScale;
        if (s.x == 1 && s.y == 1) return cell;
        var c = cell.center;
        return new Rect(c.x - cell.width * s.x / 2, c.y - cell.height * s.y / 2, cell.width * s.x, cell.height * s.y);
    }
}

/// <summary>Stacks active children from the top, each stretched to the width and keeping its height.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public float spacing;
    /// <summary>When set, the object's own height follows its children (content of a scrolling list).</summary>
    public bool fitHeight = true;

    internal static float PreferredHeightOf(SceneObject o)
    {
        var text = o.GetComponent<Text>();
        if (text != null && text.fitHeight) return text.PreferredHeight;
        var v = o.GetComponent<VerticalLayout>();
        if (v != null && v.fitHeight) return v.ContentHeight(o);
        return o.transform.sizeDelta.y;
    }

    internal float ContentHeight(SceneObject self)
    {
        float h = paddingTop + paddingBottom;
        int n = 0;
        foreach (var c in self.Children)
        {
            if (!c.activeSelf || c.IsDestroyed) continue;
            h += PreferredHeightOf(c) * c.transform.localScale.y;
            n++;
        }
        return h + Math.Max(0, n - 1) * spacing;
    }

    internal override Rect? GetChildRect(SceneObject parent, SceneObject child, Rect parentRect, Vector2 scale)
    {
        float y = parentRect.yMax - paddingTop * scale.y;
        foreach (var c in parent.Children)
        {
            if (!c.activeSelf || c.IsDestroyed) continue;
            float h = PreferredHeightOf(c) * c.transform.localScale.y * scale.y;
            if (c == child)
                return new Rect(parentRect.x + paddingLeft * scale.x, y - h,
                    parentRect.width - (paddingLeft + paddingRight) * scale.x, h);
            y -= h + spacing * scale.y;
        }
        return null;
    }
}

/// <summary>Clips the drawing and the taps of everything below to this object's rectangle.</summary>
public sealed class ClipMask : Component
{
}

/// <summary>A clip asked to play once, at the volume it was asked at.</summary>
public readonly record struct OneShot(string ClipName, float Volume);

/// <summary>
/// A sound source; the desktop host plays it, the headless host only records the state. Besides its
/// own clip (music, while <see cref="isPlaying"/>) it plays short clips once, on top of each other.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// One-shots wait here until a host takes them, once a frame. Without a host taking them (a
    /// headless run) the oldest are dropped, so a long run keeps no backlog to play late.
    /// </summary>
    public const int MaxWaitingShots = 32;

    public string clipName = "";
    public bool loop = true;
    public float volume = 0.6f;
    public bool playOnAwake;

    private Queue<OneShot> waitingShots = new();

    public bool isPlaying { get; private set; }

    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;

    /// <summary>Plays a clip once at this source's volume times the scale, without touching its own clip.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (waitingShots.Count == MaxWaitingShots) waitingShots.Dequeue();
        waitingShots.Enqueue(new OneShot(clip, Math.Clamp(volume * volumeScale, 0f, 1f)));
    }

    /// <summary>The oldest one-shot not yet played, for the host; false when none waits.</summary>
    public bool TryTakeOneShot(out OneShot shot) => waitingShots.TryDequeue(out shot);

    protected override void ResetAfterClone()
    {
        isPlaying = false;
        waitingShots = new Queue<OneShot>();
    }
}
