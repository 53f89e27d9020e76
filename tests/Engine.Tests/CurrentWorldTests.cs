/*
 * Checks that World.Current follows the running thread or async flow, so several worlds can live
 * in one process. Watcher is a script that records, in each Update, the current world and a Box
 * fetched from its services; the tests compare those records by identity. Starting a test world
 * makes it current, and new scene objects go to the current world, so the order of creation
 * matters here.
 */
using KvzTower.Engine;

namespace Engine.Tests;

/// <summary>Each thread and flow has its own current world, so worlds run side by side in one process.</summary>
public class CurrentWorldTests
{
    // Notes, every frame, which world its code saw as current and which instance that world's services held.
    private sealed class Watcher : SceneScript
    {
        public readonly List<(World world, Box box)> Seen = new();
        /// <summary>
        /// Get calls the factory only when the world has no Box yet, so a world's frames should all
        /// record the same instance.
        /// </summary>
        protected internal override void Update() => Seen.Add((World.Current, World.Current.Services.Get(static _ => new Box())));
    }

    /// <summary>
    /// Has no content; only its identity matters, to tell one world's services from another's.
    /// </summary>
    private sealed class Box;

    [Fact]
    public async Task Worlds_stepped_at_once_on_threads_of_their_own_each_see_only_themselves_and_their_own_services()
    {
        const int Worlds = 4, Frames = 300;
        // Holds every thread until all four worlds exist, so that their frames really run side by
        // side.
        using var together = new Barrier(Worlds);
        var runs = Enumerable.Range(0, Worlds).Select(i => Task.Factory.StartNew(() =>
        {
            // Started inside the task, so that the world becomes current for this thread and not
            // for the test's own.
            using var t = TestWorld.Build().Seed(i).Start();
            var watcher = new SceneObject("watcher").AddComponent<Watcher>();
            var box = t.World.Services.Get(static _ => new Box());
            together.SignalAndWait();
            for (int f = 0; f < Frames; f++) t.Host.Step();
            return (t.World, box, watcher.Seen);
        }, TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(runs);

        // Four distinct worlds and boxes are needed first; if all shared one, the checks for
        // sameness below would pass as well.
        Assert.Equal(Worlds, runs.Select(r => r.Result.World).Distinct().Count());
        Assert.Equal(Worlds, runs.Select(r => r.Result.box).Distinct().Count());
        foreach (var (world, box, seen) in runs.Select(r => r.Result))
        {
            Assert.Equal(Frames, seen.Count);
            Assert.All(seen, s => Assert.Same(world, s.world));
            Assert.All(seen, s => Assert.Same(box, s.box));
        }
    }

    [Fact]
    public void A_world_is_current_while_it_steps_and_the_one_before_it_again_afterwards()
    {
        using var first = TestWorld.Build().Start();
        // Must come before the second world starts, or the watcher would belong to that one and
        // the step below would record nothing.
        var watcher = new SceneObject("watcher").AddComponent<Watcher>();
        using var second = TestWorld.Build().Start();
        Assert.Same(second.World, World.Current);

        first.Host.Step();
        Assert.Same(first.World, watcher.Seen.Single().world);
        Assert.Same(second.World, World.Current);

        using (first.World.Enter()) Assert.Same(first.World, World.Current);
        Assert.Same(second.World, World.Current);
        // Unlike Enter, which gives back the previous world when disposed, this stays in force.
        first.World.MakeCurrent();
        Assert.Same(first.World, World.Current);
    }

    [Fact]
    public async Task Work_started_beside_a_world_sees_that_world_and_yields_unless_the_world_says_otherwise()
    {
        using var t = TestWorld.Build().Start();
        async Task<(World? world, int? nice)> Run()
        {
            // Without this option the awaiting test could resume inside SetResult, on the worker's
            // thread with its lowered priority.
            var seen = new TaskCompletionSource<(World?, int?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            LowPriorityWork.Start("test work", () => seen.SetResult((World.HasCurrent ? World.Current : null, LowPriorityWork.CurrentNice())));
            return await seen.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        // Read on the test's own thread, as the standing to compare the work with.
        int? ordinary = LowPriorityWork.CurrentNice();

        // A test world's work keeps the test's own standing.
        Assert.Equal((t.World, ordinary), await Run());
        t.World.WorkYields = true;
        var (world, nice) = await Run();
        Assert.Same(t.World, world);
        // A higher nice value means a lower priority, and work is never raised above its starter:
        // a test already running at a higher value than LowPriorityWork.Nice keeps its own.
        if (OperatingSystem.IsLinux()) Assert.Equal(Math.Max(ordinary!.Value, LowPriorityWork.Nice), nice);
    }
}
