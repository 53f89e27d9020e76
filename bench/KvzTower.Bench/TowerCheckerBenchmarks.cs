#if TOWER_CHECKER
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using KVZ.Tool;
using TowerChecker;

namespace KvzTower.Bench;

/// <summary>
/// The tower checker on the shipped tower, called in the process: reading and checking the
/// configuration (the baseline), the whole check with its route search and replay, with the command
/// line's default limits, and the same check from the game as saved when the checked route first
/// arrives on floor 3. Three single runs after one warm-up; the targets are printed by <see cref="Targets"/>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class TowerCheckerBenchmarks
{
    private string json = "";
    private SavedGame floor3 = null!;

    [GlobalSetup]
    public void Setup()
    {
        json = File.ReadAllText(ShippedTower.ConfigPath);
        var report = TowerCheck.Run(json);
        if (!report.Passed) throw new InvalidOperationException("The shipped tower does not pass the checker: " + string.Join("; ", report.Errors.Select(e => e.ToString())));
        floor3 = RouteReplay.Saves(report.Config!, report.TopFloor, report.Route!).First(s => s.Floor == 3);
        if (!TowerCheck.Run(json, from: floor3).Passed) throw new InvalidOperationException("No winning route from floor 3 of the checked route");
    }

    [Benchmark(Baseline = true)]
    public int ReadAndValidate()
    {
        var problems = new List<Problem>();
        var config = TowerConfig.Parse(json, problems) ?? throw new InvalidOperationException("unreadable");
        TowerValidator.Validate(config, GameRules.TopFloor, problems);
        return problems.Count;
    }

    /// <summary>The whole check with the command line's default limits: shape, data, route search and replay.</summary>
    [Benchmark]
    public int WholeCheck() => TowerCheck.Run(json).Search?.Expanded ?? -1;

    /// <summary>The whole check from the game saved on its first arrival on floor 3.</summary>
    [Benchmark]
    public int CheckFromFloor3() => TowerCheck.Run(json, from: floor3).Search?.Expanded ?? -1;
}
#endif
