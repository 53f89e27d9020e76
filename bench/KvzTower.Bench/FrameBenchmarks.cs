using BenchmarkDotNet.Attributes;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;

namespace KvzTower.Bench;

/// <summary>
/// One headless frame (1/60 s) of the floor screen of the shipped tower, floor 1, all cell views live.
/// The animated views (the hero and each enemy) change picture every 0.2 s; the second case sets their
/// timers so that every one of them changes picture in the measured frame, the dearest frame of the
/// cycle. The third adds the walk over the interface tree the window host makes to draw the frame,
/// with the same component look-ups per node but no drawing: the host's share outside the drawing library.
/// <see cref="FloorRebuildsBefore"/> is how many times the floor was rebuilt (as the stairs do) before
/// the frames are measured: scripts left behind by rebuilds would be walked by every frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class FrameBenchmarks
{
    private ShippedTower tower = null!;
    private int drawn;
    private readonly DrawList frame = new();
    private GridPro[] views = [];

    [Params(0, 50)]
    public int FloorRebuildsBefore { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        tower = new ShippedTower().Boot();
        var screen = tower.OpenFloorScreen();
        var hero = KVZ.Data.UserInfo.Instance.GetCurrentUser();
        for (int i = 0; i < FloorRebuildsBefore; i++) FloorBuildBenchmarks.Rebuild(tower, screen, hero);
        tower.Host.RunFor(0.3f, 0.05f);
        views = FightContorl.Instance.gridProDict.Values.ToArray();
        int animated = views.Count(v => v.isUserOrEnemy);
        if (animated == 0) throw new InvalidOperationException("No cell view of floor 1 is animated");
        Console.WriteLine($"// {animated} of {views.Length} cell views animated, {tower.World.ScriptCount} scripts in the world");
    }

    [GlobalCleanup]
    public void Cleanup() => tower.Dispose();

    [Benchmark(Baseline = true)]
    public void WorldStep() => tower.World.Step(ShippedTower.Frame);

    [Benchmark]
    public void WorldStepAllViewsChangePicture()
    {
        foreach (var view in views) view.timer = 0.2f;
        tower.World.Step(ShippedTower.Frame);
    }

    [Benchmark]
    public int WorldStepAllViewsChangePictureAndUiWalk()
    {
        WorldStepAllViewsChangePicture();
        drawn = 0;
        UiWalker.Walk(tower.World, node =>
        {
            var image = node.Target.GetComponent<Image>();
            var label = node.Target.GetComponent<Text>();
            if (image != null || (label != null && label.Lines.Count > 0)) drawn++;
        });
        return drawn;
    }

    // What the window does with the walk since it draws from a list: build the frame's draw list.
    [Benchmark]
    public int WorldStepAllViewsChangePictureAndDrawList()
    {
        WorldStepAllViewsChangePicture();
        frame.Build(tower.World, FixedPitchFont.Instance);
        return frame.Count;
    }
}
