namespace KvzTower.Engine;

/// <summary>
/// The font of frames built without a window: 10 pixels high, every glyph 5 pixels wide and one pixel
/// apart. The window's pixel font has the same height; its glyphs are 1 to 7 pixels wide, 5 most
/// often, so ordinary text comes out a little wider here than in the window.
/// </summary>
public sealed class FixedPitchFont : IPixelFont
{
    public const int Advance = 5;

    public static readonly FixedPitchFont Instance = new();

    public int GlyphHeight => 10;

    public float Measure(string text) => text.Length == 0 ? 0 : text.Length * (Advance + 1) - 1;
}
