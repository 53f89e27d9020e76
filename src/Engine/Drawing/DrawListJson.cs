/*
 * Streams one built frame in a single forward pass: window size, viewport and clear colour first,
 * then an items array in drawing order. Each item holds the fields common to every call, followed
 * by those its kind uses. Rectangles, points and colours all end in Numbers, which writes a named
 * array.
 */
using System.Text.Json;

namespace KvzTower.Engine;

/// <summary>
/// A draw list as JSON, for the tools that read a frame outside the process that drew it (the window
/// tests, the bare drawing program of the benchmarks). Rectangles are [x, y, width, height] in window
/// pixels with y down, colours [r, g, b, a] from 0 to 255.
/// </summary>
public static class DrawListJson
{
    public static void Write(DrawList list, Stream stream)
    {
        // Disposing the writer flushes its buffered tail to the stream; the stream itself stays
        // open for the caller.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
        w.WriteStartObject();
        Numbers(w, "window", list.WindowWidth, list.WindowHeight);
        RectValue(w, "viewport", list.Viewport);
        ColourValue(w, "clear", list.ClearColor);
        w.WriteStartArray("items");
        foreach (ref readonly var c in list.Commands)
        {
            w.WriteStartObject();
            // A new kind needs its own arm here and in the switch below, since the default arm
            // labels it "text".
            w.WriteString("kind", c.Kind switch
            {
                DrawKind.Sprite => "sprite",
                DrawKind.Rectangle => "rect",
                DrawKind.Outline => "outline",
                _ => "text",
            });
            w.WriteString("object", c.Source.Path);
            RectValue(w, "bounds", c.Bounds);
            RectValue(w, "area", c.Area);
            RectValue(w, "clip", c.Clip);
            w.WriteNumber("rotation", c.Rotation);
            Numbers(w, "pivot", c.Pivot.x, c.Pivot.y);
            ColourValue(w, "color", c.Color);
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    // DrawListBuilder sets Sprite on each call of this kind, hence the
                    // null-forgiving operator.
                    w.WriteString("sprite", c.Sprite!.ResourcePath);
                    w.WriteString("file", c.Sprite.FilePath);
                    w.WriteNumber("fill", c.SpriteFill);
                    break;
                case DrawKind.Rectangle:
                case DrawKind.Outline:
                    w.WriteNumber("radius", c.CornerRadius);
                    // Derived from the radius and area: radius 10 on a 200 by 40 area gives 10 /
                    // 20 = 0.5.
                    w.WriteNumber("roundness", c.Roundness);
                    if (c.Kind == DrawKind.Outline) w.WriteNumber("lineWidth", c.LineWidth);
                    break;
                case DrawKind.Text:
                    w.WriteString("text", c.Text);
                    w.WriteNumber("fontSize", c.FontSize);
                    w.WriteNumber("glyphScale", c.GlyphScale);
                    ColourValue(w, "shadow", c.Shadow);
                    w.WriteBoolean("bold", c.Bold);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void RectValue(Utf8JsonWriter w, string name, Rect r) => Numbers(w, name, r.x, r.y, r.width, r.height);

    private static void ColourValue(Utf8JsonWriter w, string name, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Numbers(w, name, r, g, b, a);
    }

    /// <summary>
    /// Integers and colour bytes widen to float here and still print without a fraction, 255 as
    /// 255. Values must be finite: the writer throws on NaN or infinity.
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, string name, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
