namespace KvzTower.Engine;

/// <summary>
/// A vertically scrolling list: the object holds a child "Viewport" (clipped) whose child "Content"
/// grows with what it holds. With <see cref="followTail"/> the newest content stays in view.
/// </summary>
public sealed class ScrollView : SceneScript
{
    public bool followTail { get; set; }
    /// <summary>How far the content is scrolled, in canvas pixels from its top.</summary>
    public float scrollOffset { get; set; }

    private float lastContentHeight = -1;

    public SceneObject? Viewport => gameObject.Find("Viewport");
    public SceneObject? Content => gameObject.Find("Viewport/Content");

    public float ContentHeight
    {
        get
        {
            var c = Content;
            if (c == null) return 0;
            return VerticalLayout.PreferredHeightOf(c);
        }
    }

    public float ViewportHeight => Viewport?.transform.GetWorldRect().height ?? 0;

    public float MaxOffset => Math.Max(0, ContentHeight - ViewportHeight);

    public bool IsAtEnd => scrollOffset >= MaxOffset - 1;

    protected internal override void Update() => Refresh();

    /// <summary>Keeps the offset in range and, when following, at the newest content.</summary>
    public void Refresh()
    {
        var h = ContentHeight;
        if (followTail && h != lastContentHeight) scrollOffset = MaxOffset;
        lastContentHeight = h;
        scrollOffset = Math.Clamp(scrollOffset, 0, MaxOffset);
    }

    /// <summary>Shows the end of the content now.</summary>
    public void ScrollToEnd() => scrollOffset = MaxOffset;

    /// <summary>Scrolls by a distance in canvas pixels (positive shows later content).</summary>
    public void ScrollBy(float pixels)
    {
        scrollOffset = Math.Clamp(scrollOffset + pixels, 0, MaxOffset);
    }

    protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        lastContentHeight = -1;
    }
}
