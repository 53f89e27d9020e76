using KvzTower.Engine;

namespace Engine.Tests;

public class FrameHookTests
{
    [Fact]
    public void The_headless_host_presents_every_frame_it_runs_once_the_frame_is_done()
    {
        using var t = new TestWorld();
        var presented = new List<long>();
        bool endedFirst = true;
        long ended = 0;
        t.World.FrameEnded += () => ended = t.World.Clock.FrameCount;
        t.World.FramePresented += () =>
        {
            presented.Add(t.World.Clock.FrameCount);
            endedFirst &= ended == t.World.Clock.FrameCount;
        };

        t.Host.Step(3);
        t.Host.TapAt(new Vector2(10, 10));
        t.Host.PressKey(Key.Enter);
        t.Host.RunFor(0.05f);
        Assert.False(t.Host.RunUntil(() => false, 0.03f));

        Assert.Equal(Enumerable.Range(1, (int)t.World.Clock.FrameCount).Select(i => (long)i), presented);
        Assert.True(endedFirst);
    }
}
