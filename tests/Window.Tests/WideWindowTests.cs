/*
 * Opens the floor screen on an Xvfb display of the test's own, resizes the window three times in
 * one session and dumps a draw list at each size. After the process has ended, each dump must show
 * the expected window size, a grid cell whose width is in that size's range, and texts that stay
 * inside both the window and their own bounds.
 */
namespace Window.Tests;

/// <summary>The floor screen in the real window on landscape screens, read from the frames' draw lists.</summary>
public sealed class WideWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// One cell stands for the whole grid; its path is matched by its end, whatever the parents
    /// are.
    /// </summary>
    private const string Cell = "PanelFight(Clone)/Center/Middle/Cell_6_6/Floor";

    // At 1366 x 768 a cell had 38.4 pixels in the portrait strip; a 540 x 960 window keeps its 48.
    [XvfbFact]
    public void Landscape_windows_draw_the_grid_large_with_every_text_inside_the_window_and_portrait_ones_as_before()
    {
        // The screen must hold the largest window asked for, 1920x1080.
        using var server = XServer.Start(2000, 1200);
        var script = temp.File("script.txt");
        File.WriteAllText(script, $"""
            timeout 20
            waitfor PanelStart(Clone)/Bg/StartButton
            click StartButton
            waitfor PanelFight(Clone)/Up/CheckpointID
            resize 1366 768
            wait 0.5
            draws {temp.File("1366.json")}
            resize 1920 1080
            wait 0.5
            draws {temp.File("1920.json")}
            resize 540 960
            wait 0.5
            draws {temp.File("540.json")}
            quit
            """);
        var run = HostProcess.Run(["--script", script, "--persistent", temp.File("data"), "--seed", "7"],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Display });
        Assert.True(run.ExitCode == 0, run.StandardError);

        // The lower bounds are 1.5 times the portrait strip's cell: 38.4 x 1.5 = 57.6 at 768 high,
        // and 38.4 x 1080 / 768 = 54, x 1.5 = 81 at 1080. Portrait has 48 as both bounds, so only
        // the half pixel of tolerance is left.
        foreach (var (name, size, least, most) in new[] { ("1366", (1366, 768), 57.6f, 80f), ("1920", (1920, 1080), 81f, 110f), ("540", (540, 960), 48f, 48f) })
        {
            var frame = new DrawnFrame(temp.File(name + ".json"));
            Assert.Equal(size, frame.Window);
            // Single throws when the cell's floor is drawn not at all or more than once, so both
            // fail the test.
            var cell = frame.Items.Single(i => i.Kind == "sprite" && i.ObjectPath.EndsWith(Cell, StringComparison.Ordinal)).Area;
            Assert.True(cell.W >= least - 0.5f && cell.W <= most + 0.5f, $"{name}: a cell is {cell.W} pixels wide");
            var window = new DrawnFrame.Box(0, 0, size.Item1, size.Item2);
            var texts = frame.Items.Where(i => i.Kind == "text").ToList();
            Assert.NotEmpty(texts);
            var outside = texts.Where(t => !window.Holds(t.Area) || !t.Bounds.Holds(t.Area))
                .Select(t => $"{name}: '{t.Json.GetProperty("text").GetString()}' of {t.ObjectPath} takes {t.Area} in {t.Bounds}");
            Assert.Empty(outside);
        }
    }
}
