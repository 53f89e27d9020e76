/*
 * Drives the window host with short scripts and judges what it leaves behind: exit code, standard
 * error, engine.log and saved PNG frames. Frame turns canvas points (y up) into window pixels, and
 * DemoLayout supplies the rectangles and colours those pixels are compared with. The exit code is
 * asserted before a frame is opened, so a failed run reports the host's own error text rather than
 * a missing file. Frames go to a temp folder owned by the test instance, which xUnit creates and
 * disposes for each test case.
 */
namespace Window.Tests;

/// <summary>The demonstration window as the real host draws it, read back from saved frames.</summary>
public sealed class DemoWindowTests : IDisposable
{
    private static readonly (byte r, byte g, byte b) Black = (0, 0, 0);
    private static readonly (byte r, byte g, byte b) White = (255, 255, 255);
    // The rich text's "yellow" and the face the demo gives its button once clicked.
    private static readonly (byte r, byte g, byte b) Yellow = Rgb.Hex("#ffd84a");
    private static readonly (byte r, byte g, byte b) ClickedFace = Rgb.Hex("#2f9e5a");

    private readonly TempFolder temp = new();
    /// <summary>
    /// Read again for each test case, so a missing or unparsable template fails the case in
    /// construction, before its script runs.
    /// </summary>
    private readonly DemoLayout layout = DemoLayout.Load();

    public void Dispose() => temp.Dispose();

    [WindowFact]
    public void DrawsTheTemplateAndRedrawsTheButtonAfterAClick()
    {
        // Both shots come from one run, so they show the same scene on either side of the click.
        // The waitfor must come first, or the first shot could be taken before the button exists.
        var (run, persistent) = HostProcess.RunScript(temp.Path, $"""
            waitfor Demo/Button
            shot {temp.File("before.png")}
            click Button
            shot {temp.File("after.png")}
            quit
            """);
        Assert.True(run.ExitCode == 0, run.StandardError);
        var before = new Frame(temp.File("before.png"));
        var after = new Frame(temp.File("after.png"));
        // Half the 1080 x 1920 canvas in each direction, so one window pixel stands for two canvas
        // units.
        Assert.Equal((540, 960), (before.Image.Width, before.Image.Height));

        // The default window has the canvas's own shape: no bands, the clear colour reaches every corner.
        foreach (var (x, y) in new[] { (0, 0), (539, 0), (0, 959), (539, 959) })
            Assert.True(Rgb.Near(before.Image[x, y], layout.ClearColor), $"corner ({x}, {y}) is {Rgb.Show(before.Image[x, y])}");

        AssertSpriteDrawn(before, "Hero");
        AssertTitleDrawn(before);

        var button = layout.CanvasRect("Button");
        // A tenth of the width in from the left edge, at half height: the point has to miss the
        // label in both frames, since it is compared with the plain face colour.
        var face = (button.x + button.w * 0.1f, button.y + button.h / 2);
        Assert.True(Rgb.Near(before.Canvas(face.Item1, face.Item2), layout.ImageColor("Button")), Rgb.Show(before.Canvas(face.Item1, face.Item2)));
        Assert.True(Rgb.Near(after.Canvas(face.Item1, face.Item2), ClickedFace), Rgb.Show(after.Canvas(face.Item1, face.Item2)));

        // "Tap me" became "Clicked 1 time(s)": far more label pixels on the face.
        int labelBefore = before.Pixels(button).Count(q => Rgb.Near(q.p, White, 0));
        // Tolerance 0 counts pure white only, so the face colour and mixed shades stay out of the
        // tally.
        int labelAfter = after.Pixels(button).Count(q => Rgb.Near(q.p, White, 0));
        // The floor of 100 gives the ratio its meaning: with no label at all before the click (0),
        // a single white pixel afterwards would already be more than double.
        Assert.True(labelBefore > 100 && labelAfter > labelBefore * 2, $"label pixels before {labelBefore}, after {labelAfter}");

        // Nothing else changed.
        foreach (var name in new[] { "Hero", "Title", "Hint" })
            Assert.Equal(before.Pixels(layout.CanvasRect(name)).ToList(), after.Pixels(layout.CanvasRect(name)).ToList());

        var log = File.ReadAllLines(Path.Combine(persistent, "engine.log"));
        Assert.DoesNotContain(log, l => l.Contains("Error in"));
        // A machine with a sound device logs none and one without logs a single line, so both
        // pass; a second line means the warning is repeated.
        Assert.True(log.Count(l => l.Contains("No audio device: the game runs silent.")) <= 1, string.Join("\n", log));
    }

    [WindowTheory]
    [InlineData(1200, 700)]   // wider than the canvas: bands left and right
    [InlineData(500, 1000)]   // taller: bands top and bottom
    [InlineData(640, 1000)]   // barely wider: narrow bands
    public void ResizedWindowLetterboxesTheCanvas(int width, int height)
    {
        var (run, _) = HostProcess.RunScript(temp.Path, $"""
            waitfor Demo/Button
            resize {width} {height}
            shot {temp.File("frame.png")}
            quit
            """);
        Assert.True(run.ExitCode == 0, run.StandardError);
        var frame = new Frame(temp.File("frame.png"));
        Assert.Equal((width, height), (frame.Image.Width, frame.Image.Height));

        // The canvas ratio is 1080 / 1920 = 0.5625. 1200 x 700 gives 1.71 and 640 x 1000 gives
        // 0.64, both wide; 500 x 1000 gives 0.5, so its bands lie above and below. Without the
        // cast, integer division would turn 0.64 into 0.
        bool wide = width / (float)height > DemoLayout.CanvasWidth / DemoLayout.CanvasHeight;
        float band = wide ? frame.OffsetX : frame.OffsetY;
        // A canvas scaled to fit and centred leaves about 403 pixels at 1200 x 700, 55 at 500 x
        // 1000 and 38 at 640 x 1000. More than 20 keeps the samples below well apart from the
        // window's own edge.
        Assert.True(band > 20, $"expected bands, the canvas offset is only {band}");
        // The edge can fall inside a pixel, so the samples stay clear of it on both sides. At 640
        // x 1000 the band is 38.75 wide and inner is 38: columns 36 and 603 must be black, columns
        // 40 and 599 must show the canvas.
        int inner = (int)MathF.Floor(band);
        foreach (var t in new[] { 0.02f, 0.5f, 0.98f })
        {
            // Sample the two bands and the canvas just inside each of them, near its empty edge.
            var samples = wide
                ? new[] { (0, At(height, t), Black), (inner - 2, At(height, t), Black), (width - 1, At(height, t), Black), (width - inner + 1, At(height, t), Black) }
                : new[] { (At(width, t), 0, Black), (At(width, t), inner - 2, Black), (At(width, t), height - 1, Black), (At(width, t), height - inner + 1, Black) };
            foreach (var (x, y, c) in samples)
                Assert.True(Rgb.Near(frame.Image[x, y], c), $"band pixel ({x}, {y}) is {Rgb.Show(frame.Image[x, y])}");
        }
        // Four points just inside the canvas corners, where the template leaves the clear colour
        // visible. Together with the black samples they pin the canvas edge to within a few
        // pixels.
        var canvasEdges = wide
            ? new[] { (inner + 2, 3), (width - inner - 3, 3), (inner + 2, height - 4), (width - inner - 3, height - 4) }
            : new[] { (3, inner + 2), (width - 4, inner + 2), (3, height - inner - 3), (width - 4, height - inner - 3) };
        foreach (var (x, y) in canvasEdges)
            Assert.True(Rgb.Near(frame.Image[x, y], layout.ClearColor), $"canvas pixel ({x}, {y}) is {Rgb.Show(frame.Image[x, y])}");

        // The scale is no longer one half here, so this also shows that the sprite stays sharp and
        // in place at an uneven scale.
        AssertSpriteDrawn(frame, "Hero");
    }

    [WindowTheory]
    [InlineData("timeout 0.5\nwaitfor Nowhere", ":2: no active object 'Nowhere' appeared within 0.5 s")]
    [InlineData("click Nowhere", ":1: no active object 'Nowhere' to click")]
    public void AFailedScriptStepStopsWithCode3(string script, string message)
    {
        var (run, _) = HostProcess.RunScript(temp.Path, script);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains(message, run.StandardError);
    }

    [WindowFact]
    public void WithoutTheDemoOptionTheGamesOwnFirstSceneIsDrawn()
    {
        // Waits a fixed second instead of for a named object, so the test depends on no object
        // name in the game's scene.
        var (run, _) = HostProcess.RunScript(temp.Path, $"""
            wait 1
            shot {temp.File("game.png")}
            quit
            """, demo: false);
        Assert.True(run.ExitCode == 0, run.StandardError);
        var frame = new Frame(temp.File("game.png"));
        // The set keeps one entry per distinct colour, so its size tells a drawn scene from a
        // blank or two-coloured frame. Every fourth pixel each way is enough for that.
        var colours = new HashSet<(byte, byte, byte, byte)>();
        for (int y = 0; y < frame.Image.Height; y += 4)
            for (int x = 0; x < frame.Image.Width; x += 4)
                colours.Add(frame.Image[x, y]);
        Assert.True(colours.Count >= 3, $"the game's first scene drew only {colours.Count} colour(s)");
    }

    /// <summary>
    /// Turns a fraction of a side into a pixel index: At(700, 0.5f) is 350. The clamp keeps t = 1
    /// on the last pixel, 699, instead of one past it.
    /// </summary>
    private static int At(int length, float t) => Math.Clamp((int)(length * t), 0, length - 1);

    /// <summary>Each opaque texel of the sprite shows, in its own colour, where it belongs: upright, unblurred, in place.</summary>
    private void AssertSpriteDrawn(Frame frame, string name)
    {
        var sprite = PngImage.Load(layout.SpriteFile(name));
        var (x, y, w, h) = layout.CanvasRect(name);
        // preserveAspect: the sprite's shape, centred in the rectangle.
        float aspect = sprite.Width / (float)sprite.Height;
        // The narrower limit wins. In a 300 x 300 rectangle a 32 x 48 sprite becomes 200 x 300
        // with 50 free on the left and right; a 64 x 32 one becomes 300 x 150 with 75 free above
        // and below.
        float fw = Math.Min(w, h * aspect), fh = fw / aspect;
        float left = x + (w - fw) / 2, top = y + (h + fh) / 2;
        int opaque = 0;
        var wrong = new List<string>();
        for (int j = 0; j < sprite.Height; j++)
            for (int i = 0; i < sprite.Width; i++)
            {
                var texel = sprite[i, j];
                // A translucent texel is mixed with whatever lies behind it, so its own colour
                // can't be expected on screen.
                if (texel.a != 255) continue;
                opaque++;
                // Samples the texel's centre, half a texel in, to stay off the borders between
                // neighbours. Sprite rows count down from the top while canvas y goes up, hence
                // the subtraction from top.
                var shown = frame.Canvas(left + (i + 0.5f) * fw / sprite.Width, top - (j + 0.5f) * fh / sprite.Height);
                if (!Rgb.Near(shown, (texel.r, texel.g, texel.b), 2)) wrong.Add($"texel ({i}, {j}) {Rgb.Show(texel)} shown as {Rgb.Show(shown)}");
            }
        // Without this, a fully transparent sprite would pass with nothing compared.
        Assert.True(opaque > 20, "the sprite has hardly any opaque texels to compare");
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {opaque} texels wrong:\n" + string.Join("\n", wrong.Take(10)));
    }

    /// <summary>"Welcome to" in white, then "KVZ Tower" in yellow, drawn in a few flat colours (no blur).</summary>
    private void AssertTitleDrawn(Frame frame)
    {
        // Pixels is a lazy iterator; the list keeps the queries below from walking the frame again
        // each time.
        var pixels = frame.Pixels(layout.CanvasRect("Title")).ToList();
        var white = pixels.Where(q => Rgb.Near(q.p, White, 0)).ToList();
        var yellow = pixels.Where(q => Rgb.Near(q.p, Yellow, 2)).ToList();
        Assert.True(white.Count > 100 && yellow.Count > 100, $"white {white.Count}, yellow {yellow.Count}");
        // Compares mean columns, which works because both runs share one line. Average throws on
        // an empty list, so the counts above have to be checked first.
        Assert.True(yellow.Average(q => q.x) > white.Average(q => q.x), "the yellow words should follow the white ones");
        var colours = pixels.Select(q => q.p).Distinct().ToList();
        // Smoothed or blurred glyph edges would add a new shade for each mixture and push the
        // count past four.
        Assert.True(colours.Count <= 4, "text should be drawn in flat colours, found " + string.Join(" ", colours.Take(12).Select(Rgb.Show)));
    }
}
