using Vector2 = System.Numerics.Vector2;
using KvzTower.Engine;
using Raylib_cs;
using Color = KvzTower.Engine.Color;

namespace KvzTower.Desktop.Drawing;

/// <summary>
/// Draws rich text with raylib's built-in pixel font, which ships inside raylib, at a whole-number
/// scale so every glyph pixel stays square and sharp. Lines follow the engine's layout: a line height
/// of 1.25 times the font size, no wrapping.
/// </summary>
internal sealed class TextDrawer
{
    private readonly Font font = Raylib.GetFontDefault();

    private int BaseSize => Math.Max(1, font.BaseSize);

    /// <summary>The whole-number glyph scale for a font size at a canvas scale.</summary>
    public int GlyphScale(int fontSize, float canvasScale) =>
        Math.Max(1, (int)MathF.Round(fontSize * canvasScale / BaseSize));

    /// <param name="x">Left edge of the text's rectangle in window pixels.</param>
    /// <param name="y">Top edge of the text's rectangle in window pixels.</param>
    public void Draw(Text text, float x, float y, float width, float height, float canvasScale)
    {
        var lines = text.Lines;
        int k = GlyphScale(text.fontSize, canvasScale);
        float size = BaseSize * k, spacing = k;
        float lineHeight = text.LineHeight * canvasScale;
        float block = lines.Count * lineHeight;
        float top = Vertical(text.alignment) switch
        {
            0 => y,
            1 => y + (height - block) / 2,
            _ => y + height - block,
        };

        for (int i = 0; i < lines.Count; i++)
        {
            var spans = lines[i].Spans;
            if (spans.Count == 0) continue;
            float lineWidth = Raylib.MeasureTextEx(font, string.Concat(spans.Select(s => s.Text)), size, spacing).X;
            float left = Horizontal(text.alignment) switch
            {
                0 => x,
                1 => x + (width - lineWidth) / 2,
                _ => x + width - lineWidth,
            };
            float penX = MathF.Round(left);
            float penY = MathF.Round(top + i * lineHeight + (lineHeight - size) / 2);
            foreach (var span in spans)
            {
                if (span.Text.Length == 0) continue;
                DrawSpan(text, span, penX, penY, size, spacing, k);
                penX += Raylib.MeasureTextEx(font, span.Text, size, spacing).X + spacing;
            }
        }
    }

    private void DrawSpan(Text text, RichTextSpan span, float x, float y, float size, float spacing, int k)
    {
        // A coloured span keeps the text's transparency so a whole message can fade.
        Color c = span.Color is Color own ? own with { a = own.a * text.color.a } : text.color;
        if (text.shadowColor.a > 0)
            Glyphs(span, x + k, y + k, size, spacing, k, RlColors.From(text.shadowColor, c.a));
        Glyphs(span, x, y, size, spacing, k, RlColors.From(c));
    }

    private void Glyphs(RichTextSpan span, float x, float y, float size, float spacing, int k, Raylib_cs.Color color)
    {
        Raylib.DrawTextEx(font, span.Text, new Vector2(x, y), size, spacing, color);
        // Bold: the same glyphs again, one glyph pixel to the right.
        if (span.Bold) Raylib.DrawTextEx(font, span.Text, new Vector2(x + Math.Max(1, k / 2), y), size, spacing, color);
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;
    private static int Vertical(TextAnchor a) => (int)a / 3;
}
