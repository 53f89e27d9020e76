using System.Diagnostics;
using KVZ.Data;
using KVZ.Tool;
using Reliability.Tests.Soak;
using Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Reliability.Tests.Crash;

/// <summary>
/// The real window killed with SIGKILL over and over on the same persistent folders: at random
/// moments, right after the writes of battles and floor changes, and while battles show. Every start
/// must find both saves and the preferences whole, nothing set aside, progress no older than before,
/// the hero where he stood and each battle applied exactly once. Two folders start a new game; three
/// start on floors 2 and 3 from the tower's winning route. KVZ_CRASH_KILLS sets the total number of
/// kills (see docs/reliability.md).
/// </summary>
public sealed class DesktopCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int DefaultKills = 50;

    private readonly string root = Directory.CreateTempSubdirectory("kvz-crash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static int Kills() =>
        int.TryParse(Environment.GetEnvironmentVariable("KVZ_CRASH_KILLS"), out var n) && n > 0 ? n : DefaultKills;

    /// <summary>The saves of a new game played along the winning route, on arrival at floors 2 and 3.</summary>
    private Dictionary<int, string> UpperFloorSaves()
    {
        var saves = new Dictionary<int, string>();
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        tower.Boot();
        Assert.True(tower.RunToTitle(), tower.LoadingLines);
        Opening.Climb(tower, 3, floor =>
        {
            var to = Path.Combine(root, "floor" + floor);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(tower.Persistent, "*.json")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            saves[floor] = to;
            output.WriteLine($"floor {floor} from the winning route: {JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser())}");
        });
        return saves;
    }

    [WindowFact]
    public void The_window_killed_at_any_moment_starts_again_with_its_progress_whole()
    {
        Assert.True(File.Exists(CrashLane.HostAssembly), $"the desktop host is not built at {CrashLane.HostAssembly}");
        int total = Kills();
        var clock = Stopwatch.StartNew();
        var upper = UpperFloorSaves();
        string?[] starts = [null, null, upper[2], upper[2], upper[3]];
        var lanes = starts.Select((from, i) => new CrashLane(Path.Combine(root, "lane" + i), 9100 + i, from)).ToList();
        var runs = lanes.Select((lane, i) => Task.Run(() => lane.Run(total / lanes.Count + (i < total % lanes.Count ? 1 : 0)))).ToArray();
        try { Task.WaitAll(runs); }
        finally
        {
            foreach (var (lane, i) in lanes.Select((l, i) => (l, i)))
                output.WriteLine($"lane {i}: {lane.Kills} kills ({lane.KillsInPlay} in play, {lane.KillsInBattle} in a battle, {lane.KillsInFloorChange} in a floor change, " +
                    $"{lane.KillsAboveFirstFloor} above floor 1), {lane.StartsChecked} starts checked ({lane.UncheckedHitPoints} without hit points), " +
                    $"{lane.Changes} runs changed the saves, {lane.LeftoverTemporaryFiles} temporary files left, {lane.WholeStatesChecked} whole states checked\n  " + string.Join("\n  ", lane.Trail));
            var kinds = lanes.SelectMany(l => l.KillsByKind).GroupBy(k => k.Key).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Sum(k => k.Value)}");
            output.WriteLine("kills right after a write, by action: " + string.Join(", ", kinds));
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0} s");
        }

        Assert.Equal(total, lanes.Sum(l => l.Kills));
        // The kills must have met the saves being changed, not only boots and idle screens.
        Assert.True(lanes.Sum(l => l.Changes) >= total / 4, "too few runs changed the saves before they were killed");
        Assert.True(lanes.Sum(l => l.KillsInBattle) >= total / 5, "too few kills came inside a battle");
        Assert.True(lanes.Sum(l => l.KillsInFloorChange) >= total / 10, "too few kills came inside a floor change");
        Assert.True(lanes.Sum(l => l.KillsAboveFirstFloor) >= total / 3, "too few kills came above floor 1");
        Assert.True(lanes.Sum(l => l.StartsChecked) >= total / 2, "too few starts were checked against the run before them");
        Assert.True(lanes.Sum(l => l.WholeStatesChecked) >= total / 2, "too few starts' whole states were checked");
        Assert.True(lanes.SelectMany(l => l.KillsByKind.Keys).Distinct().Count() >= 5, "the kills right after a write met too few kinds of action");
    }
}
