using KvzTower.Engine;

namespace Engine.Tests;

public class FrameHookTests
{
    [Fact]
    public void The_headless_host_presents_every_frame_it_runs_once_the_frame_is_done()
    {
        using var t = TestWorld.Build().Start();
        var presented = new List<(long frame, double time)>();
        t.World.FramePresented += () => presented.Add((t.World.Clock.FrameCount, t.World.Clock.Time));

        t.Host.Step(3);
        t.Host.TapAt(new Vector2(10, 10));
        t.Host.PressKey(Key.Enter);
        t.Host.RunFor(0.05f);
        Assert.False(t.Host.RunUntil(() => false, 0.03f));

        // Once per frame, each after its step has run to the end: the clock already counts the frame's time.
        Assert.Equal(Enumerable.Range(1, (int)t.World.Clock.FrameCount).Select(i => (long)i), presented.Select(p => p.frame));
        Assert.All(presented, p => Assert.Equal(p.frame / 60.0, p.time, 1e-4));
    }
}
