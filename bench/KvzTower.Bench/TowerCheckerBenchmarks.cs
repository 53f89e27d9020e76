#if TOWER_CHECKER
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using TowerChecker;

namespace KvzTower.Bench;

/// <summary>
/// The tower checker on the shipped tower, called in the process: reading and checking the
/// configuration (the baseline), then the whole check with its route search and replay, stopping at
/// the first winning route and, as the command line does, looking at 20 000 more states for a better one.
/// A run takes about a second, so a few single runs are enough.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class TowerCheckerBenchmarks
{
    private string json = "";

    [GlobalSetup]
    public void Setup()
    {
        json = File.ReadAllText(ShippedTower.ConfigPath);
        var report = TowerCheck.Run(json);
        if (!report.Passed) throw new InvalidOperationException("The shipped tower does not pass the checker: " + string.Join("; ", report.Errors.Select(e => e.ToString())));
    }

    [Benchmark(Baseline = true)]
    public int ReadAndValidate()
    {
        var problems = new List<Problem>();
        var config = TowerConfig.Parse(json, problems) ?? throw new InvalidOperationException("unreadable");
        TowerValidator.Validate(config, GameRules.TopFloor, problems);
        return problems.Count;
    }

    [Benchmark]
    public int CheckFirstRoute() => TowerCheck.Run(json, GameRules.TopFloor, new SearchOptions { ExtraAfterGoal = 0 }).Search!.Expanded;

    [Benchmark]
    public int CheckAsCommandLine() => TowerCheck.Run(json, GameRules.TopFloor, new SearchOptions { ExtraAfterGoal = 20_000 }).Search!.Expanded;
}
#endif
