using KvzTower.Engine;
using Raylib_cs;

namespace KvzTower.Desktop.Drawing;

/// <summary>
/// raylib's built-in pixel font, which ships inside raylib, so no font is taken from the player's
/// machine. It covers ASCII and Latin-1; other characters show as '?'.
/// </summary>
internal sealed class PixelFont : IPixelFont
{
    public Font Font { get; } = Raylib.GetFontDefault();

    public int GlyphHeight => Math.Max(1, Font.BaseSize);

    public float Measure(string text) => Raylib.MeasureTextEx(Font, text, GlyphHeight, 1).X;
}
