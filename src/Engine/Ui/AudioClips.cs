namespace KvzTower.Engine;

/// <summary>Mono sound made in code, as 32-bit float samples between -1 and 1.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public float Seconds => Samples.Length / (float)SampleRate;
}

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
