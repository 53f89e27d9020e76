/*
 * Parses the command line, decodes a JSON draw list into Item objects with their textures loaded,
 * then redraws the whole list in order every frame until the FrameProbe reports it is done or the
 * window closes. The window must be open before the items are decoded, because loading a texture
 * and getting the default font need its graphics context; for the same reason the textures are
 * unloaded before it closes. The exit code is 0 after the loop, 1 without a window and 2 for wrong
 * arguments.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using KvzTower.Desktop.Probe;
using Raylib_cs;

// Replays a draw list the game wrote (its window's "draws" script command), every frame, with plain
// raylib calls: the same textures from the same files, rectangles, outlines, texts and clip changes, in
// the same window size, with no frame cap. Everything a frame needs is prepared before the first one.
const string Usage = "usage: BareRaylib --manifest <draws.json> --frames <n> --out <figures.json> [--warmup <frames>] [--shot <png>] [--startup]";

int frames = 600, warmup = 120;
bool startup = false;
string? manifestPath = null, output = null, shot = null;
for (int i = 0; i < args.Length; i++)
{
    // Next moves the loop's own index, so a value is not read again as an option: with "--frames
    // 300" it goes from 0 to 1 and the loop resumes at 2. An option with no value after it throws
    // instead of returning 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(Usage);
    switch (args[i])
    {
        case "--manifest": manifestPath = Next(); break;
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--out": output = Next(); break;
        case "--shot": shot = Next(); break;
        case "--startup": startup = true; break;
        default: Console.Error.WriteLine(Usage); return 2;
    }
}
if (manifestPath == null || output == null) { Console.Error.WriteLine(Usage); return 2; }

using var doc = JsonDocument.Parse(File.ReadAllText(manifestPath));
var root = doc.RootElement;
int width = root.GetProperty("window")[0].GetInt32(), height = root.GetProperty("window")[1].GetInt32();

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare raylib");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
Raylib.SetTargetFPS(0);

var font = Raylib.GetFontDefault();
// Keyed by file path, so sprites that name the same file share one loaded texture, and the closing
// loop unloads each just once.
var textures = new Dictionary<string, Texture2D>();
var items = new List<Item>();
foreach (var e in root.GetProperty("items").EnumerateArray())
{
    var clip = Ints(e.GetProperty("clip"));
    var pivot = e.GetProperty("pivot");
    var item = new Item
    {
        Kind = e.GetProperty("kind").GetString()!,
        Dest = RectOf(e.GetProperty("area")),
        Color = ColorOf(e.GetProperty("color")),
        Rotation = e.GetProperty("rotation").GetSingle(),
        Pivot = new Vector2(pivot[0].GetSingle(), pivot[1].GetSingle()),
        Clip = (clip[0], clip[1], clip[2], clip[3]),
    };
    // A kind without a case here is still added with its common fields; the frame loop then sets
    // its clip but draws nothing for it.
    switch (item.Kind)
    {
        case "sprite":
        {
            var file = e.GetProperty("file").GetString()!;
            if (!textures.TryGetValue(file, out var tex))
            {
                tex = Raylib.LoadTexture(file);
                Raylib.SetTextureFilter(tex, TextureFilter.Point);
                textures[file] = tex;
            }
            item.Texture = tex;
            // Only the source is cut by the fill: a 32 pixel wide texture at 0.5 gives its left 16
            // pixels. Dest stays exactly as the list's area has it.
            item.Source = new Rectangle(0, 0, tex.Width * e.GetProperty("fill").GetSingle(), tex.Height);
            break;
        }
        case "rect":
        case "outline":
            item.Rounded = e.GetProperty("radius").GetSingle() > 0;
            item.Roundness = e.GetProperty("roundness").GetSingle();
            item.Thickness = e.TryGetProperty("lineWidth", out var t) ? t.GetSingle() : 0;
            break;
        case "text":
            item.Text = e.GetProperty("text").GetString()!;
            item.GlyphScale = e.GetProperty("glyphScale").GetSingle();
            item.Shadow = ColorOf(e.GetProperty("shadow"));
            item.Bold = e.GetProperty("bold").GetBoolean();
            break;
    }
    items.Add(item);
}
var viewport = RectOf(root.GetProperty("viewport"));
var clear = ColorOf(root.GetProperty("clear"));

// Start-up only: one frame counted from the very first, so the program ends just after it.
var probe = startup
    ? new FrameProbe("bare", 1, output) { WarmupFrames = 0, WarmupSeconds = 0 }
    : new FrameProbe("bare", frames, output) { WarmupFrames = warmup };
probe.Notes["window"] = $"{width}x{height}";
probe.Notes["items"] = items.Count.ToString(CultureInfo.InvariantCulture);
probe.Notes["distinctTextures"] = textures.Count.ToString(CultureInfo.InvariantCulture);

while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawRectangleRec(viewport, clear);
    (int, int, int, int) scissor = (0, 0, 0, 0);
    foreach (var it in items)
    {
        // Neighbours in the list with equal clips share one scissor, so the order of the items
        // decides how many clip changes a frame costs. All zeros stands for no scissor opened yet.
        if (it.Clip != scissor)
        {
            if (scissor != (0, 0, 0, 0)) Raylib.EndScissorMode();
            Raylib.BeginScissorMode(it.Clip.Item1, it.Clip.Item2, it.Clip.Item3, it.Clip.Item4);
            scissor = it.Clip;
        }
        bool rotated = it.Rotation != 0;
        if (rotated)
        {
            Rlgl.PushMatrix();
            // The calls apply to points in reverse: pivot to the origin, turn, pivot back. The y
            // axis points down, so the minus sign makes a positive rotation counter-clockwise on
            // screen: with pivot (100, 50) and 90 degrees, the point (110, 50) lands at (100, 40).
            Rlgl.Translatef(it.Pivot.X, it.Pivot.Y, 0);
            Rlgl.Rotatef(-it.Rotation, 0, 0, 1);
            Rlgl.Translatef(-it.Pivot.X, -it.Pivot.Y, 0);
        }
        switch (it.Kind)
        {
            case "sprite":
                // Origin and rotation stay zero because the matrix pushed above already turns the
                // sprite.
                Raylib.DrawTexturePro(it.Texture, it.Source, it.Dest, Vector2.Zero, 0, it.Color);
                break;
            case "rect":
                if (it.Rounded) Raylib.DrawRectangleRounded(it.Dest, it.Roundness, 8, it.Color);
                else Raylib.DrawRectangleRec(it.Dest, it.Color);
                break;
            case "outline":
                if (it.Rounded) Raylib.DrawRectangleRoundedLinesEx(it.Dest, it.Roundness, 8, it.Thickness, it.Color);
                else Raylib.DrawRectangleLinesEx(it.Dest, it.Thickness, it.Color);
                break;
            case "text":
            {
                // The shadow one glyph pixel right and down, then the glyphs; bold runs again, a glyph pixel on.
                float k = it.GlyphScale;
                float size = font.BaseSize * k;
                var at = new Vector2(it.Dest.X, it.Dest.Y);
                if (it.Shadow.A > 0) Raylib.DrawTextEx(font, it.Text, at + new Vector2(k, k), size, k, it.Shadow);
                Raylib.DrawTextEx(font, it.Text, at, size, k, it.Color);
                // The offset is at least one pixel, or the second run would cover the first
                // exactly: k = 1 rounds 0.5 to 0 and is raised to 1, while k = 3 rounds 1.5 to 2.
                if (it.Bold) Raylib.DrawTextEx(font, it.Text, at + new Vector2(MathF.Max(1, MathF.Round(k / 2)), 0), size, k, it.Color);
                break;
            }
        }
        if (rotated) Rlgl.PopMatrix();
    }
    // The last clip must be closed here, or it would also cut the next frame's clear and viewport.
    if (scissor != (0, 0, 0, 0)) Raylib.EndScissorMode();
    Raylib.EndDrawing();
    bool done = probe.FrameDrawn();
    if (shot != null)
    {
        // For comparing by eye with the game's floor screen; taken during the warm-up, after the first frame's time.
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, shot);
        Raylib.UnloadImage(image);
        shot = null;
    }
    // Tested after the screenshot, so a run of a single frame still exports it.
    if (done) break;
}

foreach (var tex in textures.Values) Raylib.UnloadTexture(tex);
Raylib.CloseWindow();
return 0;

static Rectangle RectOf(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle());

static int[] Ints(JsonElement a) => a.EnumerateArray().Select(v => v.GetInt32()).ToArray();

static Color ColorOf(JsonElement a) => new((byte)a[0].GetInt32(), (byte)a[1].GetInt32(), (byte)a[2].GetInt32(), (byte)a[3].GetInt32());

/// <summary>
/// One entry of the draw list, decoded once so that the frame loop reads no JSON. Kind decides
/// which fields count: Texture and Source for sprites, Rounded, Roundness and Thickness for shapes,
/// the text fields for text; the others keep their defaults.
/// </summary>
internal sealed class Item
{
    public string Kind = "";
    public Color Color;
    public float Rotation;
    public Vector2 Pivot;
    public (int, int, int, int) Clip;
    public Texture2D Texture;
    public Rectangle Source, Dest;
    public bool Rounded;
    public float Roundness, Thickness;
    public string Text = "";
    public float GlyphScale;
    public Color Shadow;
    public bool Bold;
}
