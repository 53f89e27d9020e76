using KvzTower.Engine;
using Raylib_cs;
using Vector2 = System.Numerics.Vector2;

namespace KvzTower.Desktop.Drawing;

/// <summary>Draws a text run of the draw list with raylib's built-in pixel font, at the run's glyph scale.</summary>
internal sealed class TextDrawer(PixelFont font)
{
    public void Draw(in DrawCommand run)
    {
        float k = run.GlyphScale;
        float size = font.GlyphHeight * k;
        if (run.Shadow.a > 0) Glyphs(run, run.Area.x + k, run.Area.y + k, size, UiRenderer.Rl(run.Shadow));
        Glyphs(run, run.Area.x, run.Area.y, size, UiRenderer.Rl(run.Color));
    }

    private void Glyphs(in DrawCommand run, float x, float y, float size, Raylib_cs.Color color)
    {
        float k = run.GlyphScale;
        Raylib.DrawTextEx(font.Font, run.Text!, new Vector2(x, y), size, k, color);
        // Bold: the same glyphs again, one glyph pixel to the right.
        if (run.Bold) Raylib.DrawTextEx(font.Font, run.Text!, new Vector2(x + MathF.Max(1, MathF.Round(k / 2)), y), size, k, color);
    }
}
