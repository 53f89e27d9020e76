/*
 * Opens and closes two title windows at a portrait and a landscape size in one host run, then
 * checks what was drawn. The script is built first and saves a draw list for each window while
 * open and again after Escape. Once the host has ended, the same sizes and names are looped over
 * again to read those files, so both loops must build identical file names.
 */
namespace Window.Tests;

/// <summary>The title's records and what-the-game-keeps windows in the real window, portrait and landscape.</summary>
public sealed class InfoWindowWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [XvfbFact]
    public void The_trophy_and_the_lock_open_their_windows_with_every_line_inside_and_escape_closes_them()
    {
        // The screen is larger than both window sizes, so neither resize is limited by it.
        using var server = XServer.Start(2000, 1200);
        var sizes = new[] { (540, 960), (1366, 768) };
        var script = new List<string> { "timeout 40", "waitfor PanelStart(Clone)/Bg/StartButton" };
        foreach (var (w, h) in sizes)
        {
            script.Add($"resize {w} {h}");
            script.Add("wait 0.3");
            foreach (var (button, name) in new[] { ("RankButton", "records"), ("PrivacyButton", "privacy") })
            {
                script.Add("click " + button);
                script.Add("wait 0.3");
                script.Add($"draws {temp.File($"{name}{w}.json")}");
                script.Add("key Escape");
                script.Add("wait 0.2");
                script.Add($"draws {temp.File($"{name}{w}-closed.json")}");
            }
        }
        script.Add("quit");
        var file = temp.File("script.txt");
        File.WriteAllLines(file, script);
        // Calls Run directly because RunScript has no way to pass the private server's display.
        var run = HostProcess.Run(["--script", file, "--persistent", temp.File("data"), "--seed", "7"],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Display });
        Assert.True(run.ExitCode == 0, run.StandardError);

        foreach (var (w, h) in sizes)
            foreach (var (name, window, title) in new[] { ("records", "PanelRecords(Clone)", "Records"), ("privacy", "PanelPrivacy(Clone)", "What the game keeps") })
            {
                var frame = new DrawnFrame(temp.File($"{name}{w}.json"));
                Assert.Equal((w, h), frame.Window);
                // Picks the texts by the window's name in their object path, leaving out those of
                // the title behind it.
                var texts = frame.Items.Where(i => i.Kind == "text" && i.ObjectPath.Contains(window, StringComparison.Ordinal)).ToList();
                // Also guards the check below, which would pass on an empty list if the window had
                // never opened.
                Assert.Contains(texts, t => t.Json.GetProperty("text").GetString() == title);
                var screen = new DrawnFrame.Box(0, 0, w, h);
                // Lines scrolled out of the body's view are clipped away; every other one lies whole inside.
                var outside = texts.Where(t => t.Clip.Holds(t.Area) && !(screen.Holds(t.Area) && t.Bounds.Holds(t.Area)))
                    .Select(t => $"{name} at {w} x {h}: '{t.Json.GetProperty("text").GetString()}' takes {t.Area} in {t.Bounds}");
                Assert.Empty(outside);
                var closed = new DrawnFrame(temp.File($"{name}{w}-closed.json"));
                // Looks at items of every kind, so a leftover background or button fails as well
                // as a text.
                Assert.DoesNotContain(closed.Items, i => i.ObjectPath.Contains(window, StringComparison.Ordinal));
            }
    }
}
