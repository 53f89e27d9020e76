namespace KvzTower.Engine;

/// <summary>
/// What the layers above the engine keep for one world (their single instances, their settings, the
/// interface root): one slot per type, made on first use and gone with the world, so every world has
/// its own and a fresh world starts from nothing. Safe to read from any thread of the world.
/// </summary>
public sealed class WorldServices
{
    // Slot numbers are handed out per type once for the process; they say where, not what, and each
    // world's array holds its own instances.
    private static int slotCount;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }

    private readonly World world;
    private readonly object gate = new();
    private object?[] slots = new object?[32];

    internal WorldServices(World world) => this.world = world;

    /// <summary>This world's instance of the type, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T Get<T>(Func<World, T> make) where T : class
    {
        if (Find<T>() is { } found) return found;
        lock (gate)
        {
            if (Find<T>() is { } raced) return raced;
            var made = make(world);
            Put(made);
            return made;
        }
    }

    /// <summary>This world's instance of the type; null when none has been made or it was cleared.</summary>
    public T? Find<T>() where T : class
    {
        int i = Slot<T>.Index;
        var all = Volatile.Read(ref slots);
        return i < all.Length ? all[i] as T : null;
    }

    /// <summary>Puts the world's instance of the type in place; null clears it.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (gate) Put(value);
    }

    private void Put<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        var all = slots;
        if (i >= all.Length)
        {
            Array.Resize(ref all, Math.Max(i + 1, all.Length * 2));
            Volatile.Write(ref slots, all);
        }
        all[i] = value;
    }
}
