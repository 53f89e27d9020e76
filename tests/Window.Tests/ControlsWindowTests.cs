/*
 * Runs the game in a real window from small scripts and judges it by what each run leaves behind:
 * saved pictures, the settings file, or what the X tools report meanwhile. Play writes the script,
 * runs it to its end on a data folder and demands exit code 0, so the checks after it read
 * finished files. Tests that depend on screen size or on finding the window start an X server of
 * their own and pass its display. Each test has its own temporary folder, and two runs share state
 * only when given the same data folder in it.
 */
using System.Text.Json;

namespace Window.Tests;

/// <summary>The pause window, full screen and the window's size and place, in the real window.</summary>
public sealed class ControlsWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Counts the pixels whose colours Rgb.Near tells apart, leaving alpha out. Pictures of
    /// different sizes fail here rather than being compared in part.
    /// </summary>
    private static int Differing(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!Rgb.Near(a[x, y], (b[x, y].r, b[x, y].g, b[x, y].b))) n++;
        return n;
    }

    [WindowFact]
    public void Escape_opens_the_pause_window_and_escape_again_gives_back_the_same_picture()
    {
        var (run, _) = HostProcess.RunScript(temp.Path, $"""
            timeout 20
            waitfor PanelStart(Clone)/Bg/StartButton
            wait 0.5
            shot {temp.File("before.png")}
            key Escape
            waitfor PanelSettings(Clone)/Bg/ResumeButton
            shot {temp.File("paused.png")}
            key Escape
            wait 0.3
            shot {temp.File("after.png")}
            quit
            """);
        Assert.True(run.ExitCode == 0, run.StandardError);
        var before = PngImage.Load(temp.File("before.png"));
        var paused = PngImage.Load(temp.File("paused.png"));
        var after = PngImage.Load(temp.File("after.png"));
        // A quarter of the picture must change; at 540 x 960 that is more than 129,600 pixels, so
        // a stray animation cannot pass for the pause window.
        Assert.True(Differing(before, paused) > before.Width * before.Height / 4, "the pause window hardly shows");
        Assert.Equal(0, Differing(before, after));
    }

    [XvfbFact]
    public void Full_screen_covers_the_screen_and_a_second_press_gives_the_window_back()
    {
        using var server = XServer.Start(1024, 768);
        var persistent = temp.File("data");
        Play(persistent, server.Display, $"""
            timeout 20
            waitfor PanelStart(Clone)
            shot {temp.File("window.png")}
            key FullScreen
            wait 0.5
            shot {temp.File("full.png")}
            key FullScreen
            wait 0.5
            shot {temp.File("back.png")}
            quit
            """);
        var screen = (1024, 768);
        var window = PngImage.Load(temp.File("window.png"));
        var full = PngImage.Load(temp.File("full.png"));
        var back = PngImage.Load(temp.File("back.png"));
        Assert.Equal(screen, (full.Width, full.Height));
        Assert.Equal((window.Width, window.Height), (back.Width, back.Height));
        // Without this, a window that already filled the screen would pass the size checks with
        // the key doing nothing.
        Assert.NotEqual(screen, (window.Width, window.Height));
        // Two presses cancel out, so the setting left in the data folder must be off again.
        Assert.False(Settings(persistent).GetProperty("fullScreen").GetBoolean());
    }

    [WindowFact]
    public void A_resized_window_comes_back_at_its_size_after_a_restart()
    {
        var persistent = temp.File("data");
        Play(persistent, null, """
            timeout 20
            waitfor PanelStart(Clone)
            resize 600 1000
            quit
            """);
        // The same data folder as the first run is what carries the size over; this script never
        // resizes.
        Play(persistent, null, $"""
            timeout 20
            waitfor PanelStart(Clone)
            shot {temp.File("again.png")}
            quit
            """);
        var again = PngImage.Load(temp.File("again.png"));
        Assert.Equal((600, 1000), (again.Width, again.Height));
    }

    [XvfbFact]
    public void On_a_1366_by_768_screen_the_whole_window_is_on_screen()
    {
        using var server = XServer.Start(1366, 768);
        var persistent = temp.File("data");
        Play(persistent, server.Display, $"""
            timeout 20
            waitfor PanelStart(Clone)/Bg/StartButton
            shot {temp.File("laptop.png")}
            quit
            """);
        var shot = PngImage.Load(temp.File("laptop.png"));
        // 768 * 0.9 + 1 is 692.2, so heights from 600 to 692 pass: short of the full screen, yet
        // not shrunk to something tiny.
        Assert.True(shot.Height <= 768 * 0.9 + 1 && shot.Height >= 600, $"the window is {shot.Width} x {shot.Height}");
        var s = Settings(persistent);
        // The picture tells only the window's size, so its place comes from the saved settings,
        // once their size is shown to match the picture.
        int x = s.GetProperty("windowX").GetInt32(), y = s.GetProperty("windowY").GetInt32();
        Assert.Equal((shot.Width, shot.Height), (s.GetProperty("windowWidth").GetInt32(), s.GetProperty("windowHeight").GetInt32()));
        Assert.True(x >= 0 && y >= 0 && x + shot.Width <= 1366 && y + shot.Height <= 768, $"the window lies at {x}, {y}");
    }

    // A desktop groups the running window under its launcher by the window's class.
    [XvfbFact]
    public void The_window_s_class_is_the_one_the_desktop_file_names()
    {
        using var server = XServer.Start(1280, 1024);
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "KvzTower.slnx"))) repo = repo.Parent!;
        var desktop = File.ReadAllLines(Path.Combine(repo.FullName, "packaging", "linux", "kvz-tower.desktop"));
        // Single fails the test if the key is missing or appears twice; the range then cuts the
        // key off and leaves the value.
        var wanted = desktop.Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
        // The search must start before Play, which returns only after the game has exited and its
        // window is gone.
        var classes = Task.Run(() =>
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline)
            {
                // The first word of the matching line is the window's id, which xprop needs to
                // read the class of that window.
                var line = XServer.Tool(server.Display, "xwininfo", "-root", "-tree").Split('\n').FirstOrDefault(l => l.Contains("\"KVZ Tower\"", StringComparison.Ordinal));
                if (line != null) return XServer.Tool(server.Display, "xprop", "-id", line.Trim().Split(' ')[0], "WM_CLASS");
                Thread.Sleep(100);
            }
            return "no window named KVZ Tower appeared";
        });
        // The two seconds of waiting keep the window open long enough for the search, which looks
        // about every 100 ms.
        Play(temp.File("data"), server.Display, """
            timeout 20
            waitfor PanelStart(Clone)
            wait 2
            quit
            """);
        // WM_CLASS holds two strings, the instance name and the class, and both must be the
        // launcher's. If the search gave up, its message is compared instead and shows up in the
        // failure.
        Assert.Equal($"WM_CLASS(STRING) = \"{wanted}\", \"{wanted}\"", classes.Result.Trim());
    }

    // One run of the game on a data folder, on the tests' display or the one named.
    private void Play(string persistent, string? display, string script)
    {
        var file = temp.File("script.txt");
        File.WriteAllText(file, script);
        // A null display passes no extra environment, so the game starts on the display the tests
        // use by default.
        var run = HostProcess.Run(["--script", file, "--persistent", persistent],
            display == null ? null : new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.True(run.ExitCode == 0, run.StandardError);
    }

    /// <summary>
    /// Call it after Play on the same folder; a missing file throws and fails the test.
    /// </summary>
    private static JsonElement Settings(string persistent) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(persistent, "Settings.json"))).RootElement.Clone();
}
