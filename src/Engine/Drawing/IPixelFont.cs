namespace KvzTower.Engine;

/// <summary>
/// A pixel font as a host draws it: glyphs <see cref="GlyphHeight"/> pixels high, drawn at a whole-number
/// scale so that every glyph pixel stays square, one font pixel apart at scale 1.
/// </summary>
public interface IPixelFont
{
    int GlyphHeight { get; }

    /// <summary>The width of a run of text at scale 1, the gaps between its glyphs included.</summary>
    float Measure(string text);
}
