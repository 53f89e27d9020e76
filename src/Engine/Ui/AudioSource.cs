namespace KvzTower.Engine;

/// <summary>A sound source; the desktop host plays it, the headless host only records the state.</summary>
public sealed class AudioSource : Component
{
    public string clipName = "";
    public bool loop = true;
    public float volume = 0.6f;
    public bool playOnAwake;

    public bool isPlaying { get; private set; }

    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;

    protected override void ResetAfterClone() => isPlaying = false;
}
