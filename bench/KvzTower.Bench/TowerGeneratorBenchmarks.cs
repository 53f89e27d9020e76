#if TOWER_CHECKER
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using KVZ.Towers;
using TowerChecker;

namespace KvzTower.Bench;

/// <summary>
/// The tower generator, seed by seed: making a tower (its drafts and every route search that weighs
/// them) beside the baseline, the checker's whole check of the tower it made, which runs one of those
/// searches and the replay. Three-floor towers, the size the challenges play, and two of six floors.
/// Three single runs after one warm-up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class TowerGeneratorBenchmarks
{
    private string json = "";

    [ParamsSource(nameof(Towers))]
    public (int Seed, int Floors) Tower { get; set; }

    public static IEnumerable<(int, int)> Towers() => [(1, 3), (2, 3), (3, 3), (4, 3), (5, 3), (6, 3), (7, 3), (8, 3), (1, 6), (2, 6)];

    [GlobalSetup]
    public void Setup()
    {
        json = Encoding.UTF8.GetString(TowerGenerator.Generate(Tower.Seed, Tower.Floors));
        if (!TowerCheck.Run(json, Tower.Floors).Passed) throw new InvalidOperationException($"tower {Tower} does not pass the checker");
    }

    [Benchmark(Baseline = true)]
    public int CheckTheTower() => TowerCheck.Run(json, Tower.Floors).Search?.Expanded ?? -1;

    [Benchmark]
    public int Generate() => TowerGenerator.Generate(Tower.Seed, Tower.Floors).Length;
}
#endif
