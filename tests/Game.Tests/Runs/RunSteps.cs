using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Runs;

/// <summary>What the tests of other towers and of runs do alike.</summary>
internal static class RunSteps
{
    private const float Frame = 0.05f;

    /// <summary>The main tower's files by name and bytes (the folders of challenges, replays, runs and towers aside).</summary>
    public static Dictionary<string, string> MainFiles(TestWorld world) =>
        Directory.GetFiles(world.Persistent).Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    public static void WaitForFloor(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => WindowManager.Instance.Get<PanelFight>()?.IsVisible() == true && FightContorl.Instance.isShowUserMove, 10f, Frame),
            "the floor screen did not open");

    /// <summary>Frames go on, by the wall clock, while towers are made beside them.</summary>
    public static void Settle(HeadlessHost host, Func<bool> ready)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!ready())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the towers were not made");
            host.Step(1, Frame);
            Thread.Sleep(1);
        }
        host.Step(1, Frame);
    }
}
