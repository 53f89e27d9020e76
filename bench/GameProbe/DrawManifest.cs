using System.Globalization;
using KvzTower.Engine;

namespace KvzTower.GameProbe;

/// <summary>
/// The draw list of the current interface, as the window host builds it, written for the bare program
/// to replay, with counts of its calls. Texts are set in the headless font, so a run may land a pixel
/// or two from where the window puts it: that does not change what drawing it costs.
/// </summary>
public static class DrawManifest
{
    public sealed record Counts(int Textures, int DistinctTextures, int Rectangles, int RoundedRectangles, int Outlines, int TextCalls, int Glyphs, int ClipChanges, int Rotated);

    public static Counts Write(World world, string path)
    {
        var list = new DrawList();
        list.Build(world, FixedPitchFont.Instance);
        using (var file = File.Create(path)) DrawListJson.Write(list, file);

        var files = new HashSet<string>();
        int textures = 0, rects = 0, rounded = 0, outlines = 0, texts = 0, glyphs = 0, clips = 0, rotated = 0;
        Rect? scissor = null;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Clip != scissor) { scissor = c.Clip; clips++; }
            if (c.Rotation != 0) rotated++;
            switch (c.Kind)
            {
                case DrawKind.Sprite: textures++; files.Add(c.Sprite!.FilePath); break;
                case DrawKind.Rectangle when c.CornerRadius > 0: rounded++; break;
                case DrawKind.Rectangle: rects++; break;
                case DrawKind.Outline: outlines++; break;
                case DrawKind.Text:
                    int calls = (c.Shadow.a > 0 ? 2 : 1) * (c.Bold ? 2 : 1);
                    texts += calls;
                    glyphs += calls * c.Text!.Length;
                    break;
            }
        }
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
}
