namespace KvzTower.Engine.Ads;

/// <summary>
/// Delays in world time, resumed from the overlay's frame tick. A delay never ends in the frame it
/// was set in, so nothing the network does reaches the game from inside the call that asked for it.
/// </summary>
internal sealed class AdTimers
{
    private const float Tolerance = 1e-4f;

    private sealed class Entry
    {
        public float Remaining;
        public long Frame;
        public required Action Action;
    }

    private readonly List<Entry> entries = new();

    public int Count => entries.Count;

    public void After(float seconds, Action action) =>
        entries.Add(new Entry { Remaining = Math.Max(0, seconds), Frame = World.Current.Clock.FrameCount, Action = action });

    public void Tick(float deltaTime, long frame)
    {
        foreach (var e in entries.ToArray())
        {
            if (e.Frame == frame) continue;
            e.Remaining -= deltaTime;
            if (e.Remaining > Tolerance) continue;
            entries.Remove(e);
            AdEvents.Run(e.Action);
        }
    }
}
