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
