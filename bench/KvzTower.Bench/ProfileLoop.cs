using System.Diagnostics;
using System.Globalization;

namespace KvzTower.Bench;

/// <summary>Repeats one benchmark case for a while, so that a sampling profiler sees mostly that case.</summary>
public static class ProfileLoop
{
    private static readonly string[] Cases = ["floorbuild", "floorbuild-fresh", "frame", "framewalk", "framedraws", "save", "serialize", "astar-worst", "astar-typical", "astar-walled", "checker", "checker-floor3"];

    public static int Run(string[] args)
    {
        if (args.Length < 1 || !Cases.Contains(args[0]))
        {
            Console.Error.WriteLine("usage: KvzTower.Bench loop <" + string.Join("|", Cases) + "> [seconds] [--alloc]");
            return 2;
        }
        double seconds = args.Length > 1 && args[1] != "--alloc" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        using var sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
        Action step;
        Action cleanup = () => { };
        switch (args[0])
        {
            case "floorbuild":
            {
                // Rebuilds in one world, one after another, as a long game's floor changes are.
                var b = new FloorBuildBenchmarks();
                b.OpenScreen();
                step = b.InitAndInitGridThenFrame;
                cleanup = b.CloseScreen;
                break;
            }
            case "floorbuild-fresh":
            {
                // One rebuild on each freshly opened screen, as the benchmark measures it; only the rebuilds are sampled.
                var b = new FloorBuildBenchmarks();
                step = () =>
                {
                    sampler?.End();
                    b.OpenScreen();
                    sampler?.Begin();
                    b.InitAndInitGridThenFrame();
                    sampler?.End();
                    b.CloseScreen();
                };
                break;
            }
            case "frame" or "framewalk" or "framedraws":
            {
                var b = new FrameBenchmarks();
                b.Setup();
                step = args[0] switch
                {
                    "frame" => b.WorldStep,
                    "framewalk" => () => b.WorldStepAllViewsChangePictureAndUiWalk(),
                    _ => () => b.WorldStepAllViewsChangePictureAndDrawList(),
                };
                cleanup = b.Cleanup;
                break;
            }
            case "save" or "serialize":
            {
                var b = new SaveRewriteBenchmarks();
                b.Setup();
                step = args[0] == "save" ? b.ProgressStoreRewrite : () => b.SerializeOnly();
                cleanup = b.Cleanup;
                break;
            }
#if TOWER_CHECKER
            case "checker" or "checker-floor3":
            {
                var b = new TowerCheckerBenchmarks();
                b.Setup();
                step = args[0] == "checker" ? () => b.WholeCheck() : () => b.CheckFromFloor3();
                break;
            }
#endif
            default:
            {
                var b = new PathSearchBenchmarks();
                b.Check();
                step = args[0] switch
                {
                    "astar-worst" => () => b.WorstAStarExecuteAndPath(),
                    "astar-walled" => () => b.UnreachableAStarExecute(),
                    _ => () => b.TypicalAStarExecuteAndPath(),
                };
                break;
            }
        }
        sampler?.Begin();
        var clock = Stopwatch.StartNew();
        long n = 0, nextReport = 1;
        double lastMs = 0;
        long lastN = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            step();
            n++;
            if (n == nextReport)
            {
                // Whether a case gets dearer as it repeats: the cost of the latest runs and the script count.
                double ms = clock.Elapsed.TotalMilliseconds;
                string scripts = KvzTower.Engine.World.HasCurrent ? $", {KvzTower.Engine.World.Current.ScriptCount} scripts in the world" : "";
                Console.WriteLine($"  after {n} runs: {(ms - lastMs) * 1000 / (n - lastN):0.#} us each lately{scripts}");
                (lastMs, lastN, nextReport) = (ms, n, n * 4);
            }
        }
        sampler?.End();
        Console.WriteLine($"{args[0]}: {n} runs in {clock.Elapsed.TotalSeconds:0.0} s, {clock.Elapsed.TotalMilliseconds * 1000 / n:0.#} us each");
        sampler?.Print(n);
        cleanup();
        return 0;
    }
}
