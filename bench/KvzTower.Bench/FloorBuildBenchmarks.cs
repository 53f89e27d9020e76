using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using KVZ.Data;
using KVZ.Manager;
using KVZ.View;

namespace KvzTower.Bench;

/// <summary>
/// Building floor 1 of the shipped tower on the open floor screen: the floor model (Init) and the 121
/// cell views (InitGrid), then the frame that sets the new views up and removes the old ones. The
/// baseline is that frame without a rebuild, so the ratio reads "a floor build costs this many frames".
/// <para>
/// Each measurement is one call on a freshly opened floor screen, so that it does not depend on how
/// many rebuilds the harness happened to run before it: rebuilds used to leave the old cells' scripts
/// behind in the world (see docs/performance.md), and anything like it would make each one dearer.
/// </para>
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class FloorBuildBenchmarks
{
    private ShippedTower tower = null!;
    private PanelFight screen = null!;
    private User hero = null!;

    [IterationSetup]
    public void OpenScreen()
    {
        tower = new ShippedTower().Boot();
        screen = tower.OpenFloorScreen();
        hero = UserInfo.Instance.GetCurrentUser();
        // The route search the opening of the screen starts runs on a thread of its own; what it allocates
        // there is no part of a floor build, but the memory diagnoser counts every thread's allocations.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (screen.hints is { Searching: > 0 })
        {
            if (clock.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("The floor screen's opening route search did not end within 60 s");
            tower.Host.Step();
        }
    }

    [IterationCleanup]
    public void CloseScreen() => tower.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithoutRebuild() => tower.World.Step(ShippedTower.Frame);

    [Benchmark]
    public void InitAndInitGridThenFrame() => Rebuild(tower, screen, hero);

    public static void Rebuild(ShippedTower tower, PanelFight screen, User hero)
    {
        var floor = FightContorl.Instance;
        floor.Init(1, hero, screen);
        floor.InitGrid(screen.gridPro!, screen.middleTransform!);
        tower.World.Step(ShippedTower.Frame);
    }
}
