namespace KvzTower.Engine;

/// <summary>
/// A sound source: what it plays reaches the frame's <see cref="SoundList"/>, which a window host
/// plays. Besides its own clip (music, while <see cref="isPlaying"/>) it plays short clips once, on
/// top of each other.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// One-shots wait here until the frame's sound list takes them, and while the source's object is
    /// inactive; beyond this many the oldest are dropped, so no backlog plays late.
    /// </summary>
    public const int MaxWaitingShots = 32;

    public string clipName { get; set; } = "";
    public bool loop { get; set; } = true;
    public float volume { get; set; } = 0.6f;
    public bool playOnAwake { get; set; }

    private Queue<OneShot> waitingShots = new();

    public bool isPlaying { get; private set; }

    public void Play()
    {
        isPlaying = true;
        Heard();
    }

    public void Stop() => isPlaying = false;

    /// <summary>Plays a clip once at this source's volume times the scale, without touching its own clip.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (waitingShots.Count == MaxWaitingShots) waitingShots.Dequeue();
        waitingShots.Enqueue(new OneShot(clip, Math.Clamp(volume * volumeScale, 0f, 1f)));
        Heard();
    }

    private void Heard()
    {
        if (World.HasCurrent) World.Current.Sounds.Add(this);
    }

    /// <summary>The oldest one-shot not yet played; false when none waits.</summary>
    public bool TryTakeOneShot(out OneShot shot) => waitingShots.TryDequeue(out shot);

    protected override void ResetAfterClone()
    {
        isPlaying = false;
        waitingShots = new Queue<OneShot>();
    }
}
