/*
 * Sets the largest text size through the settings panel on an Xvfb display of the test's own,
 * dumping draw lists of the floor and settings screens at two window sizes in one session. Once
 * the process has ended, the saved settings must show 150, and the four dumps taken after the
 * change are checked text by text against the window and the text's own bounds. The dump taken
 * before the change is only the baseline for the log's height.
 */
namespace Window.Tests;

/// <summary>The largest text size in the real window and its font: the log and the labels larger, every text in its box.</summary>
public sealed class TextSizeWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Matched as the end of an object path, so whatever parents stand above the panel do not
    /// matter.
    /// </summary>
    private const string Log = "PanelFight(Clone)/Bottom/Tip/TipScrollView/Viewport/Content/Text";

    [XvfbFact]
    public void At_150_per_cent_the_floor_screen_and_the_settings_keep_every_text_inside_its_box_at_540x960_and_1366x768()
    {
        // The screen is larger than both window sizes, 540x960 and 1366x768, so the resizes fit on
        // it.
        using var server = XServer.Start(2000, 1200);
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        var script = temp.File("script.txt");
        // The order counts: floor100 is dumped before the two clicks that raise the size, and the
        // Escape after settings540 returns to the floor for floor540.
        File.WriteAllText(script, $"""
            timeout 20
            resize 540 960
            waitfor PanelStart(Clone)/Bg/StartButton
            click StartButton
            waitfor PanelFight(Clone)/Up/CheckpointID
            wait 0.5
            draws {temp.File("floor100.json")}
            key Escape
            waitfor PanelSettings(Clone)/Bg/TextSizeButton
            click TextSizeButton
            click TextSizeButton
            wait 0.3
            draws {temp.File("settings540.json")}
            key Escape
            wait 0.3
            draws {temp.File("floor540.json")}
            resize 1366 768
            wait 0.5
            draws {temp.File("floor1366.json")}
            key Escape
            waitfor PanelSettings(Clone)/Bg/TextSizeButton
            wait 0.3
            draws {temp.File("settings1366.json")}
            quit
            """);
        var run = HostProcess.Run(["--script", script, "--persistent", data, "--seed", "7"],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Display });
        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.Contains("\"textSize\": 150", File.ReadAllText(Path.Combine(data, "Settings.json")));

        // Max throws on an empty sequence, so a log that is not drawn fails the test as well.
        float LogHeight(DrawnFrame f) => f.Items.Where(i => i.Kind == "text" && i.ObjectPath.EndsWith(Log, StringComparison.Ordinal)).Max(i => i.Area.H);
        var before = new DrawnFrame(temp.File("floor100.json"));
        foreach (var (name, size) in new[] { ("settings540", (540, 960)), ("floor540", (540, 960)), ("floor1366", (1366, 768)), ("settings1366", (1366, 768)) })
        {
            var frame = new DrawnFrame(temp.File(name + ".json"));
            Assert.Equal(size, frame.Window);
            var window = new DrawnFrame.Box(0, 0, size.Item1, size.Item2);
            // Texts under AdOverlay/ are left out of the box check.
            var texts = frame.Items.Where(i => i.Kind == "text" && !i.ObjectPath.StartsWith("AdOverlay/", StringComparison.Ordinal)).ToList();
            // Without this a frame with no text would pass, since nothing would lie outside.
            Assert.NotEmpty(texts);
            var outside = texts.Where(t => !window.Holds(t.Area) || !t.Bounds.Holds(t.Area))
                .Select(t => $"{name}: '{t.Json.GetProperty("text").GetString()}' of {t.ObjectPath} takes {t.Area} in {t.Bounds}");
            Assert.Empty(outside);
            // Only floor540 shares the baseline's screen and window size, so only there do the
            // heights compare the text size alone.
            if (name == "floor540") Assert.True(LogHeight(frame) > LogHeight(before), "the log is drawn no larger at 150 %");
        }
    }
}
