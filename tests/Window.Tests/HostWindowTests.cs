/*
 * Drives the real host window with small scripts and judges it by exit code, printed output and
 * screenshots. HostProcess.RunScript writes each script into the test's temp folder and waits for
 * the host to end; only then are the PNG files it saved loaded as Frame and sampled. The tests
 * cover the bands around a resized canvas, a script step that fails while running, lines spoken at
 * a given game time, and a first scene that is more than a blank fill.
 */
namespace Window.Tests;

/// <summary>What the host itself does around the game: fitting the canvas to the window and stopping a failed script.</summary>
public sealed class HostWindowTests : IDisposable
{
    private static readonly (byte r, byte g, byte b) Black = (0, 0, 0);
    // The title scene's clear colour, which shows in the canvas's empty top corners.
    private static readonly (byte r, byte g, byte b) TitleBackdrop = Rgb.Hex("#15131d");

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [WindowTheory]
    [InlineData(900, 1000)]   // wider than the canvas, yet taller than wide: bands left and right
    [InlineData(500, 1000)]   // taller: bands top and bottom
    [InlineData(640, 1000)]   // barely wider: narrow bands
    public void ResizedWindowLetterboxesTheCanvas(int width, int height)
    {
        // Waits for the title panel before resizing, so the shot shows the title scene whose
        // backdrop the corner checks expect.
        var (run, _) = HostProcess.RunScript(temp.Path, $"""
            timeout 20
            waitfor PanelStart(Clone)
            resize {width} {height}
            shot {temp.File("frame.png")}
            quit
            """);
        Assert.True(run.ExitCode == 0, run.StandardError);
        var frame = new Frame(temp.File("frame.png"));
        Assert.Equal((width, height), (frame.Image.Width, frame.Image.Height));

        // The canvas is 1080 by 1920, a ratio of 0.5625. 640 by 1000 gives 0.64, so the bands
        // stand left and right; 500 by 1000 gives 0.5, so they lie above and below. The cast
        // matters, since whole-number division would give 0.
        bool wide = width / (float)height > 1080f / 1920f;
        float band = wide ? frame.Fit.OffsetX : frame.Fit.OffsetY;
        Assert.True(band > 20, $"expected bands, the canvas offset is only {band}");
        // Rounding down and then stepping a few pixels to either side keeps the samples off the
        // edge itself, which can fall inside a pixel. With a band of 38.75, inner is 38: x = 36
        // must be black and x = 40 must be canvas.
        int inner = (int)MathF.Floor(band);
        foreach (var t in new[] { 0.02f, 0.5f, 0.98f })
        {
            // Sample the two bands and the canvas just inside each of them.
            var bands = wide
                ? new[] { (0, At(height, t)), (inner - 2, At(height, t)), (width - 1, At(height, t)), (width - inner + 1, At(height, t)) }
                : new[] { (At(width, t), 0), (At(width, t), inner - 2), (At(width, t), height - 1), (At(width, t), height - inner + 1) };
            foreach (var (x, y) in bands)
                Assert.True(Rgb.Near(frame.Image[x, y], Black), $"band pixel ({x}, {y}) is {Rgb.Show(frame.Image[x, y])}");
            var canvas = wide
                ? new[] { (inner + 2, At(height, t)), (width - inner - 3, At(height, t)) }
                : new[] { (At(width, t), inner + 2), (At(width, t), height - inner - 3) };
            foreach (var (x, y) in canvas)
                Assert.False(Rgb.Near(frame.Image[x, y], Black), $"canvas pixel ({x}, {y}) is black");
        }
        // These points lie a few pixels inside the canvas's top corners, where the title scene
        // draws nothing over its clear colour.
        var topCorners = wide
            ? new[] { (inner + 2, 3), (width - inner - 3, 3) }
            : new[] { (3, inner + 2), (width - 4, inner + 2) };
        foreach (var (x, y) in topCorners)
            Assert.True(Rgb.Near(frame.Image[x, y], TitleBackdrop), $"canvas corner ({x}, {y}) is {Rgb.Show(frame.Image[x, y])}");
    }

    /// <summary>
    /// Both scripts parse, so they get past the check that ends with code 2 and fail only when the
    /// step runs. The first also shows that timeout sets how long waitfor keeps looking.
    /// </summary>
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
    public void ALineToSayIsSaidOnceItsGameTimeHasPassedWhereverTheScriptIsThen()
    {
        // The delays count from the line that asks for them. The third sayafter is reached at 0.4
        // s with no delay, so it speaks first; the first falls due at 0.5 s, inside the second
        // wait, which ends at 0.6 s. The one for 60 s is still pending at quit.
        var (run, _) = HostProcess.RunScript(temp.Path, """
            sayafter 0.5 half a second in
            sayafter 60 never
            wait 0.4
            sayafter 0 at once, before the first
            wait 0.2
            quit
            """);
        Assert.True(run.ExitCode == 0, run.StandardError);
        // Raylib writes its own warnings (a missing sound device) to standard output too.
        var said = run.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("WARNING: ", StringComparison.Ordinal) && !l.StartsWith("INFO: ", StringComparison.Ordinal));
        // Compares the whole sequence, so a repeated line, a wrong order or the pending text would
        // fail.
        Assert.Equal(["at once, before the first", "half a second in"], said);
    }

    [WindowFact]
    public void TheGamesFirstSceneIsDrawn()
    {
        var (run, _) = HostProcess.RunScript(temp.Path, $"""
            wait 1
            shot {temp.File("game.png")}
            quit
            """);
        Assert.True(run.ExitCode == 0, run.StandardError);
        var frame = new Frame(temp.File("game.png"));
        var colours = new HashSet<(byte, byte, byte, byte)>();
        // Every fourth pixel in both directions is enough to count colours and reads a sixteenth
        // of the image.
        for (int y = 0; y < frame.Image.Height; y += 4)
            for (int x = 0; x < frame.Image.Width; x += 4)
                colours.Add(frame.Image[x, y]);
        Assert.True(colours.Count >= 3, $"the game's first scene drew only {colours.Count} colour(s)");
    }

    /// <summary>
    /// Turns a fraction of a side into a pixel index, 0.5 of 1000 being 500. The clamp keeps a
    /// fraction of 1 on the last pixel; length must be at least 1, or Math.Clamp throws.
    /// </summary>
    private static int At(int length, float t) => Math.Clamp((int)(length * t), 0, length - 1);
}
