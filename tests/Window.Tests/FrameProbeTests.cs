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
}
