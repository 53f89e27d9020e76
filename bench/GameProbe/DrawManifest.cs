/*
 * Walks a world's interface tree once and writes, as JSON in window pixels, an entry for each
 * picture, plain rectangle, outline and text span that would show, along with the clip box it is
 * drawn under. Write does the work: CanvasFit maps canvas rectangles to the window, and the walk's
 * callback fills the entry list and the running counters together. Entries keep the order of the
 * walk, which matters because later ones cover earlier ones. The totals come back as Counts, which
 * Describe turns into name and value pairs for notes and logs.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using KvzTower.Desktop.Screen;
using KvzTower.Engine;

namespace KvzTower.GameProbe;

/// <summary>
/// What the desktop host draws for the current interface, call by call, following the host's drawing
/// rules (UiRenderer, TextDrawer): a texture per visible image with a picture, a rectangle per plain
/// image, an outline where one is set, one text call per span (twice with a shadow, twice again in bold),
/// a clip change wherever the clip rectangle changes. The bare program replays this list, so both draw
/// the same calls with the same pictures in the same window. Text positions are simplified to the start
/// of each line: where a string lands does not change what drawing it costs.
/// </summary>
public static class DrawManifest
{
    /// <summary>
    /// Rectangles and RoundedRectangles are separate totals, not one within the other. TextCalls
    /// and Glyphs count drawing calls, so they exceed the number of text entries when a span has a
    /// shadow or is bold.
    /// </summary>
    public sealed record Counts(int Textures, int DistinctTextures, int Rectangles, int RoundedRectangles, int Outlines, int TextCalls, int Glyphs, int ClipChanges, int Rotated);

    public static Counts Write(World world, string path)
    {
        var fit = CanvasFit.For(world.ScreenWidth, world.ScreenHeight, world.CanvasSize.x, world.CanvasSize.y);
        var canvas = new Rect(0, 0, fit.CanvasWidth, fit.CanvasHeight);
        var items = new List<Dictionary<string, object>>();
        var files = new HashSet<string>();
        int textures = 0, rects = 0, rounded = 0, outlines = 0, texts = 0, glyphs = 0, clips = 0, rotated = 0;
        (int, int, int, int) scissor = (0, 0, 0, 0);

        UiWalker.Walk(world, node =>
        {
            var clip = node.Clip.Intersect(canvas);
            // A node whose clip has no area within the canvas leaves no entry and does not touch
            // the clip state.
            if (clip.width <= 0 || clip.height <= 0) return;
            var image = node.Object.GetComponent<Image>();
            var label = node.Object.GetComponent<Text>();
            if (image == null && label == null) return;

            var (cx, cy, cw, ch) = fit.ToWindow(clip);
            // The edges are rounded, not the size, so clips that share an edge still meet. A left
            // edge of 10.4 and a width of 5.3 give 10 to 16, 6 wide; rounding the width alone
            // would give 5.
            int x0 = (int)MathF.Round(cx), y0 = (int)MathF.Round(cy);
            var s = (x0, y0, (int)MathF.Round(cx + cw) - x0, (int)MathF.Round(cy + ch) - y0);
            if (s != scissor) { scissor = s; clips++; }
            var (x, y, w, h) = fit.ToWindow(node.Rect);
            float rot = node.RotationZ;
            if (rot != 0) rotated++;
            int[] clipBox = [s.Item1, s.Item2, s.Item3, s.Item4];

            if (image != null)
            {
                float fill = image.fillMethod == ImageFill.Horizontal ? Math.Clamp(image.fillAmount, 0f, 1f) : 1f;
                var tint = Rgba(image.color);
                // The tint's alpha is tested after rounding to a byte, so an alpha under about
                // 0.002 counts as invisible. The outline further down does not depend on this
                // test.
                bool visible = fill > 0 && tint[3] > 0;
                if (image.sprite is { } sprite)
                {
                    float dx = x, dy = y, dw = w, dh = h;
                    if (image.preserveAspect && sprite.Width > 0 && sprite.Height > 0)
                    {
                        float aspect = sprite.Width / (float)sprite.Height;
                        // Fits the largest rectangle of the sprite's shape into the node and
                        // centres it: a 32 by 32 sprite in a 100 by 50 box becomes 50 by 50, moved
                        // 25 to the right.
                        float fw = Math.Min(w, h * aspect), fh = fw / aspect;
                        (dx, dy, dw, dh) = (x + (w - fw) / 2, y + (h - fh) / 2, fw, fh);
                    }
                    if (visible)
                    {
                        // The fill narrows the right edge before rounding, so dst already holds
                        // the shortened width: dx 10, dw 50 and a fill of 0.5 give 10 to 35. The
                        // fill is also stored, for cutting the texture to match.
                        float l = MathF.Round(dx), t = MathF.Round(dy), r = MathF.Round(dx + dw * fill), b = MathF.Round(dy + dh);
                        items.Add(new()
                        {
                            ["k"] = "tex", ["file"] = sprite.FilePath, ["fill"] = fill,
                            ["dst"] = new[] { l, t, r - l, b - t }, ["c"] = tint, ["rot"] = rot, ["clip"] = clipBox,
                        });
                        files.Add(sprite.FilePath);
                        textures++;
                    }
                }
                else if (visible)
                {
                    bool round = image.cornerRadius > 0;
                    items.Add(new()
                    {
                        ["k"] = "rect", ["dst"] = new[] { x, y, w * fill, h }, ["c"] = tint, ["rot"] = rot, ["clip"] = clipBox,
                        ["roundness"] = round ? Roundness(image.cornerRadius * fit.Scale, w * fill, h) : 0f,
                    });
                    if (round) rounded++; else rects++;
                }
                // Uses the node's full width whatever the fill, and the node's own rectangle even
                // where the picture was shrunk to keep its aspect.
                if (image.outlineWidth > 0 && image.outlineColor.a > 0)
                {
                    items.Add(new()
                    {
                        ["k"] = "outline", ["dst"] = new[] { x, y, w, h }, ["c"] = Rgba(image.outlineColor), ["rot"] = rot, ["clip"] = clipBox,
                        ["thick"] = Math.Max(1f, image.outlineWidth * fit.Scale),
                        ["roundness"] = image.cornerRadius > 0 ? Roundness(image.cornerRadius * fit.Scale, w, h) : 0f,
                    });
                    outlines++;
                }
            }

            if (label != null && label.text.Length > 0)
            {
                var lines = label.Lines;
                float lineHeight = label.LineHeight * fit.Scale;
                for (int i = 0; i < lines.Count; i++)
                {
                    foreach (var span in lines[i].Spans)
                    {
                        if (span.Text.Length == 0) continue;
                        // A span's own colour is still faded by the label: alpha 0.5 in a label of
                        // alpha 0.5 gives 0.25. A span without one takes the label's colour whole.
                        var c = span.Color is Color own ? own with { a = own.a * label.color.a } : label.color;
                        // Gives 1, 2 or 4: a bold span with a shadow counts 4 calls, so 10
                        // characters add 40 glyphs.
                        int calls = (label.shadowColor.a > 0 ? 2 : 1) * (span.Bold ? 2 : 1);
                        items.Add(new()
                        {
                            ["k"] = "text", ["s"] = span.Text, ["calls"] = calls, ["fontPx"] = label.fontSize * fit.Scale,
                            ["at"] = new[] { MathF.Round(x), MathF.Round(y + i * lineHeight) }, ["c"] = Rgba(c),
                            ["shadow"] = Rgba(label.shadowColor), ["rot"] = rot, ["clip"] = clipBox,
                        });
                        texts += calls;
                        glyphs += calls * span.Text.Length;
                    }
                }
            }
        });

        var (vx, vy, vw, vh) = fit.Viewport;
        // Black when there is no main camera. Below, the colour is multiplied by its alpha and
        // stored opaque: (1, 0.5, 0) at alpha 0.5 becomes 128, 64, 0, 255.
        var clear = Camera.main?.backgroundColor ?? Color.Black;
        var doc = new Dictionary<string, object>
        {
            ["window"] = new[] { world.ScreenWidth, world.ScreenHeight },
            ["viewport"] = new[] { vx, vy, vw, vh },
            ["clear"] = new[] { Byte(clear.r * clear.a), Byte(clear.g * clear.a), Byte(clear.b * clear.a), 255 },
            ["items"] = items,
        };
        // The values are typed as object, so the serializer looks up their runtime types in
        // ManifestJson; an entry holding a type not listed there makes this call throw.
        File.WriteAllText(path, JsonSerializer.Serialize(doc, ManifestJson.Default.DictionaryStringObject));
        return new Counts(textures, files.Count, rects, rounded, outlines, texts, glyphs, clips, rotated);
    }

    public static IEnumerable<(string, string)> Describe(Counts c) =>
    [
        ("textureDraws", c.Textures.ToString(CultureInfo.InvariantCulture)),
        ("distinctTextures", c.DistinctTextures.ToString(CultureInfo.InvariantCulture)),
        ("rectangleDraws", c.Rectangles.ToString(CultureInfo.InvariantCulture)),
        ("roundedRectangleDraws", c.RoundedRectangles.ToString(CultureInfo.InvariantCulture)),
        ("outlineDraws", c.Outlines.ToString(CultureInfo.InvariantCulture)),
        ("textDraws", c.TextCalls.ToString(CultureInfo.InvariantCulture)),
        ("glyphs", c.Glyphs.ToString(CultureInfo.InvariantCulture)),
        ("clipChanges", c.ClipChanges.ToString(CultureInfo.InvariantCulture)),
        ("rotatedItems", c.Rotated.ToString(CultureInfo.InvariantCulture)),
    ];

    /// <summary>
    /// Turns a radius in pixels into a share of half the shorter side: 6 on a 40 by 24 box gives
    /// 0.5, and 20 is held at 1. An empty box gives 0, which avoids dividing by zero.
    /// </summary>
    private static float Roundness(float radius, float w, float h)
    {
        float half = Math.Min(w, h) / 2;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0f, 1f);
    }

    private static int[] Rgba(Color c) => [Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a)];

    /// <summary>
    /// Clamped after scaling, so a channel above 1 ends at 255 instead of overflowing the range.
    /// </summary>
    private static int Byte(float v) => (int)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}

// Every kind of value the list holds, so that the probe can be compiled natively too.
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(List<Dictionary<string, object>>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(float[]))]
internal sealed partial class ManifestJson : JsonSerializerContext;
