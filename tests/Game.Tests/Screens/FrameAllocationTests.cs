using KvzTower.Engine;

namespace Game.Tests.Screens;

/// <summary>The floor screen's frames make no garbage on the frame's thread, whatever the runtime's compiler would remove.</summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly TestWorld fx = TestWorld.Build().Shipped().WithProgress().Start();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Frames_of_the_floor_screen_left_alone_allocate_nothing_on_the_frame_s_thread()
    {
        var screen = fx.OpenFloor(1);
        // The opening route search and the answers worked out one press ahead run on threads of their
        // own; each answer is taken on this one, so the screen is left alone once they have all come in.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Working() && waited.Elapsed < TimeSpan.FromSeconds(60)) fx.Host.Step();
        Assert.False(Working(), "the opening route search or the work ahead did not end");
        fx.Host.RunFor(1f, TestWorld.Frame);
        // As the window gives back the search's memory: a full collection also clears the runtime's caches.
        SpareMemory.GiveBack();

        // Four seconds of frames: the play time is counted each whole second, the pictures turn every 0.2 s.
        long before = GC.GetAllocatedBytesForCurrentThread();
        fx.Host.RunFor(4f, TestWorld.Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes in 240 frames");

        bool Working() => screen.hints is { Searching: > 0 } or { LookingAhead: true };
    }
}
