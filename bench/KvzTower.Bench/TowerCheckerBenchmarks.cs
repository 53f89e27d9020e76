#if TOWER_CHECKER
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using KVZ.Tool;
using TowerChecker;

namespace KvzTower.Bench;

/// <summary>
/// The tower checker on the shipped tower, called in the process: reading and checking the
/// configuration (the baseline), then the whole check with its route search and replay, with the
/// command line's default limits. A check takes from a fraction of a second to several seconds as the
/// tower and the search change, so three single runs after one warm-up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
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

    /// <summary>The whole check with the command line's default limits: shape, data, route search and replay.</summary>
    [Benchmark]
    public int WholeCheck() => TowerCheck.Run(json).Search?.Expanded ?? -1;
}
#endif
