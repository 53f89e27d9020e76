namespace KvzTower.Engine;

/// <summary>
/// Sound clips by name. The game registers how to make each clip; a host that can play sound asks
/// for it when an audio source with that clip first plays.
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, Func<AudioClip>> makers = new();
    private static readonly Dictionary<string, AudioClip> made = new();
    private static readonly object gate = new();

    public static void Register(string name, Func<AudioClip> make)
    {
        lock (gate) { makers[name] = make; made.Remove(name); }
    }

    public static AudioClip? Get(string name)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out var c)) return c;
            if (!makers.TryGetValue(name, out var m)) return null;
            return made[name] = m();
        }
    }
}
