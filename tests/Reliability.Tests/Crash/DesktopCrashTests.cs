using System.Diagnostics;
using Xunit.Abstractions;

namespace Reliability.Tests.Crash;

/// <summary>
/// The real window killed with SIGKILL at random moments while it plays, over and over on the same
/// persistent folders: every start must find both saves and the preferences whole, nothing set aside,
/// and progress no older than before. Several folders are played at once to keep it short;
/// KVZ_CRASH_KILLS sets the total number of kills (see docs/reliability.md).
/// </summary>
public sealed class DesktopCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Lanes = 5;
    private const int DefaultKills = 50;

    private readonly string root = Directory.CreateTempSubdirectory("kvz-crash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static int Kills() =>
        int.TryParse(Environment.GetEnvironmentVariable("KVZ_CRASH_KILLS"), out var n) && n > 0 ? n : DefaultKills;

    [WindowFact]
    public void The_window_killed_at_any_moment_starts_again_with_its_progress_whole()
    {
        Assert.True(File.Exists(CrashLane.HostAssembly), $"the desktop host is not built at {CrashLane.HostAssembly}");
        int total = Kills();
        var clock = Stopwatch.StartNew();
        var lanes = Enumerable.Range(0, Lanes).Select(i => new CrashLane(Path.Combine(root, "lane" + i), 9100 + i)).ToList();
        var runs = lanes.Select((lane, i) => Task.Run(() => lane.Run(total / Lanes + (i < total % Lanes ? 1 : 0)))).ToArray();
        try { Task.WaitAll(runs); }
        finally
        {
            foreach (var (lane, i) in lanes.Select((l, i) => (l, i)))
                output.WriteLine($"lane {i}: {lane.Kills} kills ({lane.KillsInPlay} in play), {lane.Changes} runs changed the saves, {lane.LeftoverTemporaryFiles} temporary files left\n  " + string.Join("\n  ", lane.Trail));
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0} s");
        }

        Assert.Equal(total, lanes.Sum(l => l.Kills));
        // The kills must have met the saves being changed, not only boots and idle screens.
        Assert.True(lanes.Sum(l => l.Changes) >= total / 4, "too few runs changed the saves before they were killed");
    }
}
