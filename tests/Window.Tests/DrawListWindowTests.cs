/*
 * Checks the game's drawing against its own draw lists. SavedFrames plays one scripted run that
 * saves four frames, and xUnit shares that fixture among the tests of DrawListWindowTests, which
 * load frames by name. The tests then compare the picture's pixels with the places, colours and
 * clips in the list. Items whose pixels cannot be predicted, such as tinted or covered ones, are
 * passed over, and minimum counts keep a test from succeeding with next to nothing checked.
 */
namespace Window.Tests;

/// <summary>The title, the floor screen, and the floor screen in a wide and a square window, saved with their lists by one run.</summary>
public sealed class SavedFrames : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Started by the first Load and kept for the later ones, so building the fixture alone opens
    /// no window.
    /// </summary>
    private readonly Lazy<HostRun> run;

    public SavedFrames() => run = new(() => HostProcess.RunScript(temp.Path, $"""
        timeout 20
        waitfor PanelStart(Clone)
        wait 0.5
        draws {temp.File("title.json")}
        click StartButton
        waitfor PanelFight(Clone)
        wait 0.6
        draws {temp.File("floor.json")}
        resize 1200 700
        draws {temp.File("wide.json")}
        resize 900 900
        draws {temp.File("square.json")}
        quit
        """).run);

    /// <summary>
    /// The exit code is checked on every call, so after a failed run each test reports the game's
    /// error output instead of a missing file.
    /// </summary>
    public DrawnFrame Load(string name)
    {
        Assert.True(run.Value.ExitCode == 0, run.Value.StandardError);
        return new DrawnFrame(temp.File(name + ".json"));
    }

    public void Dispose() => temp.Dispose();
}

/// <summary>The window draws what its draw list says, read back from frames saved with their lists.</summary>
public sealed class DrawListWindowTests(SavedFrames frames) : IClassFixture<SavedFrames>
{
    private static readonly (byte r, byte g, byte b) Black = (0, 0, 0);

    private DrawnFrame Load(string name) => frames.Load(name);

    [WindowTheory]
    [InlineData("title")]
    [InlineData("floor")]
    [InlineData("wide")]
    public void Every_picture_in_the_list_shows_texel_for_texel_where_the_list_puts_it(string name)
    {
        var frame = Load(name);
        // The list's coordinates are used below as pixel indexes, which holds only if picture and
        // window have the same size.
        Assert.Equal((frame.Picture.Width, frame.Picture.Height), frame.Window);
        int checkedSprites = 0;
        var wrong = new List<string>();
        foreach (var item in frame.Items)
        {
            // Untinted, whole, upright pictures inside their clip that nothing covers later.
            if (item.Kind != "sprite" || item.Color != (255, 255, 255, 255) || item.Rotation != 0 || item.Json.GetProperty("fill").GetSingle() != 1) continue;
            if (!item.Clip.Holds(item.Area, 0) || frame.CoveredLater(item)) continue;
            var sprite = PngImage.Load(item.Json.GetProperty("file").GetString()!);
            checkedSprites++;
            for (int j = 0; j < sprite.Height; j++)
                for (int i = 0; i < sprite.Width; i++)
                {
                    var texel = sprite[i, j];
                    // A texel that is not fully opaque mixes with what lies beneath, so its shown
                    // colour is not known from the sprite alone.
                    if (texel.a != 255) continue;
                    // Maps the texel's centre, not its edge, to a window pixel. A sprite 32 wide
                    // drawn 64 wide at X 100 puts texel 3 at 100 + 3.5 * 64 / 32 = 107.
                    int x = (int)MathF.Floor(item.Area.X + (i + 0.5f) * item.Area.W / sprite.Width);
                    int y = (int)MathF.Floor(item.Area.Y + (j + 0.5f) * item.Area.H / sprite.Height);
                    var shown = frame.Picture[x, y];
                    if (!Rgb.Near(shown, (texel.r, texel.g, texel.b), 2))
                        wrong.Add($"{item.ObjectPath}: texel ({i}, {j}) {Rgb.Show(texel)} shown at ({x}, {y}) as {Rgb.Show(shown)}");
                }
        }
        // Guards against the filters above skipping nearly everything and leaving the list of
        // wrong texels empty.
        Assert.True(checkedSprites >= 5, $"only {checkedSprites} pictures could be checked");
        Assert.True(wrong.Count == 0, $"{wrong.Count} texels wrong:\n" + string.Join("\n", wrong.Take(10)));
    }

    [WindowTheory]
    [InlineData("title")]
    [InlineData("floor")]
    [InlineData("wide")]
    public void Every_text_fits_its_rectangle_in_the_window_s_font_and_is_drawn_in_its_colour(string name)
    {
        var frame = Load(name);
        var texts = frame.Items.Where(i => i.Kind == "text").ToList();
        Assert.NotEmpty(texts);
        // Area is the room the text takes and Bounds the rectangle it was given; each overflow is
        // described so that the failure names the text.
        var overflows = texts.Where(t => !t.Bounds.Holds(t.Area)).Select(t => $"'{t.Json.GetProperty("text").GetString()}' of {t.ObjectPath} takes {t.Area} in {t.Bounds}");
        Assert.Empty(overflows);

        int seen = 0;
        // Only opaque, upright text that is wholly inside its clip and not covered later must show
        // its exact colour.
        foreach (var t in texts.Where(t => t.Color.a == 255 && t.Rotation == 0 && t.Clip.Holds(t.Area, 0) && !frame.CoveredLater(t)))
        {
            var colour = (t.Color.r, t.Color.g, t.Color.b);
            bool found = false;
            // One matching pixel is enough, since the smoothed edges of letters blend with the
            // background; both loops stop at the first.
            for (int y = (int)t.Area.Y; y < (int)t.Area.Bottom && !found; y++)
                for (int x = (int)t.Area.X; x < (int)t.Area.Right && !found; x++)
                    found = Rgb.Near(frame.Picture[x, y], colour, 2);
            Assert.True(found, $"no pixel of '{t.Json.GetProperty("text").GetString()}' in {Rgb.Show((colour.r, colour.g, colour.b, 255))} within {t.Area}");
            seen++;
        }
        Assert.True(seen >= 3, $"only {seen} runs of text could be looked for");
    }

    [WindowFact]
    public void Outside_the_list_s_viewport_the_window_is_black()
    {
        // A window as tall as wide keeps the portrait canvas, with bands beside it.
        var frame = Load("square");
        // Were the canvas 1080 x 1920 and fitted by height, it would be 506.25 wide and start at
        // 196.875. The bound of 20 also keeps the column left of the canvas inside the picture.
        var v = frame.Viewport;
        Assert.True(v.X > 20, $"a 900 x 900 window should have bands, the canvas starts at {v.X}");
        for (int y = 0; y < frame.Window.h; y += 7)
        {
            // Looks at both window edges and the columns next to the canvas. Rounding the right
            // edge up skips a column the canvas covers in part: 703.125 gives 704.
            foreach (var x in new[] { 0, (int)v.X - 1, (int)MathF.Ceiling(v.Right), frame.Window.w - 1 })
                Assert.True(Rgb.Near(frame.Picture[x, y], Black), $"band pixel ({x}, {y}) is {Rgb.Show(frame.Picture[x, y])}");
        }
    }
}
