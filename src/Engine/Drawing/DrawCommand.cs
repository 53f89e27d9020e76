namespace KvzTower.Engine;

/// <summary>
/// One drawing call of a frame. Its rectangles are in window pixels with y down: x and y are the
/// top-left corner. Every call is clipped to <see cref="Clip"/> and turned by <see cref="Rotation"/>
/// about <see cref="Pivot"/>. Only the engine fills calls in; everyone else reads them.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind { get; internal set; }
    /// <summary>The object drawn.</summary>
    public SceneObject Source { get; internal set; }
    /// <summary>The object's rectangle as laid out; its texts are meant to fit inside it.</summary>
    public Rect Bounds { get; internal set; }
    /// <summary>
    /// Where the call draws: a sprite's picture (in whole pixels, its shape kept when the image asks
    /// for it, cut to its fill), a rectangle cut to its fill, an outline's outer edge, or a text run's box.
    /// </summary>
    public Rect Area { get; internal set; }
    /// <summary>The scissor, in whole pixels: the object's clip within the canvas.</summary>
    public Rect Clip { get; internal set; }
    /// <summary>Degrees counter-clockwise, about the middle of <see cref="Bounds"/>.</summary>
    public float Rotation { get; internal set; }
    public Vector2 Pivot { get; internal set; }
    /// <summary>A sprite's tint, a rectangle's fill, an outline's line or a text's glyphs; shading included.</summary>
    public Color Color { get; internal set; }
    public Sprite? Sprite { get; internal set; }
    /// <summary>How much of the sprite's width is shown, from its left edge.</summary>
    public float SpriteFill { get; internal set; }
    /// <summary>Corner rounding of a rectangle or an outline, in window pixels.</summary>
    public float CornerRadius { get; internal set; }
    /// <summary>An outline's thickness, in window pixels.</summary>
    public float LineWidth { get; internal set; }
    public string? Text { get; internal set; }
    /// <summary>The text's own font size, in canvas pixels.</summary>
    public int FontSize { get; internal set; }
    /// <summary>Window pixels per font pixel: a whole number unless the text had to shrink to fit.</summary>
    public float GlyphScale { get; internal set; }
    /// <summary>A drop shadow one glyph pixel right and down; clear when there is none.</summary>
    public Color Shadow { get; internal set; }
    /// <summary>Bold runs are drawn twice, a glyph pixel apart.</summary>
    public bool Bold { get; internal set; }

    /// <summary>The corner radius as a share of half the area's shorter side, as drawing libraries take it.</summary>
    public readonly float Roundness
    {
        get
        {
            float half = Math.Min(Area.width, Area.height) / 2;
            return half <= 0 ? 0 : Math.Clamp(CornerRadius / half, 0f, 1f);
        }
    }

    /// <summary>Whether both calls draw the same thing in the same place, for the same object.</summary>
    public readonly bool SameAs(in DrawCommand o) =>
        Kind == o.Kind && ReferenceEquals(Source, o.Source) && Bounds == o.Bounds && Area == o.Area && Clip == o.Clip
        && Rotation.Equals(o.Rotation) && Pivot == o.Pivot && Color == o.Color && ReferenceEquals(Sprite, o.Sprite)
        && SpriteFill.Equals(o.SpriteFill) && CornerRadius.Equals(o.CornerRadius) && LineWidth.Equals(o.LineWidth)
        && string.Equals(Text, o.Text, StringComparison.Ordinal) && FontSize == o.FontSize && GlyphScale.Equals(o.GlyphScale)
        && Shadow == o.Shadow && Bold == o.Bold;
}
