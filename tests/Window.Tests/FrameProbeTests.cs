using System.Text.Json;

namespace Window.Tests;

/// <summary>The frame probe the executable carries, switched on by KVZ_PROBE.</summary>
public sealed class FrameProbeTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [WindowFact]
    public void The_window_walks_into_the_tower_measures_the_floor_screen_and_closes()
    {
        var figures = temp.File("figures.json");
        var run = HostProcess.Run(["--persistent", temp.File("data"), "--uncapped"],
            new Dictionary<string, string?> { ["KVZ_PROBE"] = $"20:{figures}" });
        Assert.True(run.ExitCode == 0, run.StandardError);

        using var doc = JsonDocument.Parse(File.ReadAllText(figures));
        var root = doc.RootElement;
        Assert.Equal(20, root.GetProperty("frames").GetInt32());
        Assert.Equal(20, root.GetProperty("cpuMsPerFrame").GetArrayLength());
        Assert.All(root.GetProperty("cpuMsPerFrame").EnumerateArray(), v => Assert.True(v.GetDouble() >= 0));
        // Counted after the boot, the walk and a warm-up of 120 frames.
        Assert.True(root.GetProperty("framesDrawnInAll").GetInt32() >= 140);
        Assert.Equal("540x960", root.GetProperty("note.window").GetString());
        // The floor screen's eleven by eleven cells are among the calls of the measured frames; the title draws far fewer.
        Assert.True(int.Parse(root.GetProperty("note.drawCalls").GetString()!) > 121);
    }

    [WindowFact]
    public void Asked_to_the_floor_screen_keeps_a_hint_search_running_through_the_measured_frames()
    {
        var figures = temp.File("figures.json");
        var run = HostProcess.Run(["--persistent", temp.File("data"), "--uncapped"],
            new Dictionary<string, string?> { ["KVZ_PROBE"] = $"180:{figures}", ["KVZ_PROBE_HINTS"] = "1" });
        Assert.True(run.ExitCode == 0, run.StandardError);

        using var doc = JsonDocument.Parse(File.ReadAllText(figures));
        var root = doc.RootElement;
        // Long enough for a few steps, each of which starts a search from a state off the route.
        Assert.Equal("180", root.GetProperty("note.framesSeenCounting").GetString());
        Assert.True(int.Parse(root.GetProperty("note.framesWithSearch").GetString()!) > 0, "no search ran while the frames were measured");
    }

    // The floor screen left alone draws only when its pictures change (the hero and the enemies turn a
    // page every 0.2 s) yet reads its input every frame, and a key pressed on the keyboard, through the
    // X server, is drawn in the very frame that takes it. Real time, on a display of its own, where the
    // presses cannot reach another test's window.
    [XvfbFact]
    public void A_still_floor_screen_stops_redrawing_and_a_key_press_is_drawn_at_once()
    {
        using var server = XServer.Start(1280, 1024);
        var figures = temp.File("idle.json");
        var run = HostProcess.Run(["--persistent", temp.File("data")],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["KVZ_PROBE_IDLE"] = $"2:{figures}", ["KVZ_PROBE_IDLE_KEYS"] = "5" },
            fixedStep: false);
        Assert.True(run.ExitCode == 0, run.StandardError);

        using var doc = JsonDocument.Parse(File.ReadAllText(figures));
        var root = doc.RootElement;
        Assert.False(root.GetProperty("redrawEveryFrame").GetBoolean());
        int stepped = root.GetProperty("idleFramesStepped").GetInt32(), drawn = root.GetProperty("idleFramesDrawn").GetInt32();
        double seconds = root.GetProperty("idleSeconds").GetDouble();
        // Stepped at the frame rate (60 a second, less on a busy machine), drawn about 5 times a second.
        Assert.True(stepped >= 30 * seconds, $"{stepped} frames stepped in {seconds} s");
        Assert.InRange(drawn, 2 * seconds, stepped / 4.0);

        Assert.Equal(JsonValueKind.Null, root.GetProperty("pressFailure").ValueKind);
        Assert.Equal(5, root.GetProperty("pressesDrawn").GetInt32());
        Assert.Equal(0, root.GetProperty("framesBetweenPressAndDrawMax").GetInt32());
    }

    // A player's window keeps its picture and draws again only the parts of a frame that changed. The
    // check (KVZ_CHECK_PARTS) draws each of those frames whole beside it and compares every pixel:
    // walks, the turning pictures, the log's lines, a hint's search and its ring, and a resize between.
    [WindowFact]
    public void A_frame_drawn_in_parts_is_pixel_for_pixel_the_frame_drawn_whole()
    {
        var script = temp.File("play.txt");
        File.WriteAllText(script, """
            timeout 40
            waitfor PanelStart(Clone)/Bg/StartButton
            click PanelStart(Clone)/Bg/StartButton
            waitfor PanelFight(Clone)
            wait 1
            key Up
            wait 0.6
            key Up
            wait 0.6
            key Left
            wait 0.6
            key H
            wait 1.5
            resize 600 900
            wait 0.6
            key Down
            wait 1
            quit
            """);
        var run = HostProcess.Run(["--script", script, "--persistent", temp.File("data")],
            new Dictionary<string, string?> { ["KVZ_CHECK_PARTS"] = "1" }, fixedStep: false);
        Assert.True(run.ExitCode == 0, run.StandardError);

        var line = run.StandardError.Split('\n').SingleOrDefault(l => l.StartsWith("parts check: ", StringComparison.Ordinal));
        Assert.True(line != null, run.StandardError);
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^parts check: (\d+) frames drawn in parts \((\d+) parts\), (\d+) differed");
        Assert.True(m.Success, line);
        // About five a second while the pictures turn, for some ten seconds on the floor screen.
        Assert.True(int.Parse(m.Groups[1].Value) >= 20, line);
        Assert.True(m.Groups[3].Value == "0", line);
    }
}
