/*
 * Tests the registry that keeps running routines in named groups, along with two neighbours: the
 * ad unit file loader and the network check. Open starts a routine and adds its handle to a group,
 * first stopping that group when forced; Close stops one handle and removes it. Each Ticker raises
 * its own slot of a shared array once per frame, so the counts show which routines are still
 * alive. The registry belongs to a scene and is replaced after a scene change, while the loader
 * survives.
 */
using System.Collections;
using Ad.Tool;
using KvzTower.Engine;

namespace Game.Tests.Ads;

public sealed class RoutineRegistryTests : IDisposable
{
    private readonly TestWorld ads = TestWorld.Build().AdUnits(AdUnits.Test).Start();

    public void Dispose() => ads.Dispose();

    // Counts its frames until stopped.
    private static IEnumerator Ticker(int[] counter, int slot)
    {
        while (true)
        {
            counter[slot]++;
            yield return null;
        }
    }

    [Fact]
    public void Forced_opens_stop_their_own_group_only_and_log_its_count_while_unforced_ones_add_up()
    {
        var registry = CoroutinesManager.Instance;
        var counts = new int[5];
        var mark = ads.Mark();

        var a0 = registry.Open("b1", Ticker(counts, 0), true);      // never opened: no stop, no line
        var a1 = registry.Open("b1", Ticker(counts, 1), false);
        var other = registry.Open("i1", Ticker(counts, 2), false);
        Assert.Empty(ads.LogSince(mark));
        Assert.Equal(new[] { a0, a1 }, registry.GetListByName("b1"));
        ads.Host.Step(3);
        // One count from opening plus three frames makes 4. Slots 3 and 4 have no routine yet.
        Assert.Equal(new[] { 4, 4, 4, 0, 0 }, counts);

        var a2 = registry.Open("b1", Ticker(counts, 3), true);
        Assert.Equal(new[] { "Count2" }, ads.LogSince(mark));
        Assert.True(a0.IsDone && a1.IsDone);
        Assert.Equal(new[] { a2 }, registry.GetListByName("b1"));
        ads.Host.Step(2);
        // The stopped b1 routines stay at 4, the i1 routine goes from 4 to 6, and the new one has
        // one count from opening plus two frames, which is 3.
        Assert.Equal(new[] { 4, 4, 6, 3, 0 }, counts);             // the other group kept running
        Assert.False(other.IsDone);

        // A group emptied by Close still exists: forcing it logs Count0 and starts the new routine.
        registry.Close("b1", a2);
        registry.Open("b1", Ticker(counts, 4), true);
        // The mark has not moved, so the earlier Count2 line is still part of the comparison.
        Assert.Equal(new[] { "Count2", "Count0" }, ads.LogSince(mark));
        Assert.Equal(1, counts[4]);
    }

    [Fact]
    public void Close_stops_only_a_handle_of_the_named_group_and_the_list_is_the_registry_s_own()
    {
        var registry = CoroutinesManager.Instance;
        var counts = new int[2];
        var mine = registry.Open("b1", Ticker(counts, 0), false);
        var theirs = registry.Open("i1", Ticker(counts, 1), false);

        // Three calls that must change nothing and must not throw: a handle from another group, a
        // null handle and an unknown group.
        registry.Close("b1", theirs);      // not in this group
        registry.Close("b1", null);
        registry.Close("nothing", mine);
        ads.Host.Step();
        Assert.False(mine.IsDone || theirs.IsDone);
        // An unknown group gives null, while a group that was emptied gives an empty list, so
        // callers have to tell the two apart.
        Assert.Null(registry.GetListByName("nothing"));

        // Fetched before the close and found empty after it, so callers hold the live list: it
        // changes under them, and editing it would edit the registry.
        var list = registry.GetListByName("b1")!;
        registry.Close("b1", mine);
        Assert.True(mine.IsDone);
        Assert.Empty(list);

        // Finished routines stay listed.
        IEnumerator Once() { yield break; }
        // The routine ends before its first yield, so it is done when Open returns, yet its handle
        // is still added.
        var done = registry.Open("i1", Once(), false);
        Assert.True(done.IsDone);
        Assert.Equal(new[] { theirs, done }, registry.GetListByName("i1"));
    }

    [Fact]
    public void A_scene_change_ends_the_registry_and_its_routines_while_the_ad_unit_file_loader_stays()
    {
        ads.World.Scenes.Register("Start", () => { });
        // Creates the loader before the scene change, so the end of the test can compare the same
        // instance and the data it read.
        ads.LoadAdUnitFile();
        var loader = LoadJsonFiles.Instance;
        var registry = CoroutinesManager.Instance;
        var counts = new int[2];
        var before = registry.Open("b1", Ticker(counts, 0), false);

        ads.World.Scenes.LoadScene("Start");
        ads.Host.Step(2);
        Assert.True(before.IsDone);
        Assert.True(registry.gameObject.IsDestroyed);

        // The next access makes a new registry, which knows none of the old groups, so handles and
        // names from before the change are of no use with it.
        var fresh = CoroutinesManager.Instance;
        Assert.NotSame(registry, fresh);
        Assert.Null(fresh.GetListByName("b1"));
        fresh.Open("b1", Ticker(counts, 1), false);
        Assert.Single(fresh.GetListByName("b1")!);

        Assert.Same(loader, LoadJsonFiles.Instance);
        Assert.False(loader.gameObject.IsDestroyed);
        Assert.Equal("test-device-42", loader.GetStrByKey("DeviceID"));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void The_network_test_is_the_platform_s_current_report(NetworkReachability reported, bool expected)
    {
        // Set after the world has started, so the answer has to come from the platform at the time
        // of the call.
        ads.World.Reachability = reported;
        Assert.Equal(expected, AdTool.Instance.IsNetwork());
    }
}
