namespace KvzTower.Engine;

/// <summary>
/// What the frame sounds like, beside its draw list: the clips that go on playing (each active,
/// playing <see cref="AudioSource"/>'s own clip) and the one-shots asked for since the last frame, in
/// the order asked. The world collects it at the end of every step from the sources that have played,
/// without walking the scene; a host only plays it. A source whose object is inactive keeps its
/// one-shots until it is active again; a destroyed one drops out.
/// </summary>
public sealed class SoundList
{
    private readonly List<AudioSource> sources = new();
    private readonly List<SourceClip> clips = new();
    private readonly List<OneShot> shots = new();

    internal SoundList() { }

    /// <summary>The sources' own clips to keep playing this frame; one no longer listed stops.</summary>
    public IReadOnlyList<SourceClip> Clips => clips;

    /// <summary>The clips to start once this frame.</summary>
    public IReadOnlyList<OneShot> Shots => shots;

    /// <summary>A source has played: from now on each frame's list asks it what it plays.</summary>
    internal void Add(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Collect()
    {
        clips.Clear();
        shots.Clear();
        int kept = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!source.IsAttached || source.gameObject.IsDestroyed) continue;
            sources[kept++] = source;
            var o = source.gameObject;
            if (!o.IsInScene || !o.activeInHierarchy) continue;
            while (source.TryTakeOneShot(out var shot)) shots.Add(shot);
            if (source.isPlaying) clips.Add(new SourceClip(source, source.clipName, Math.Clamp(source.volume, 0f, 1f), source.loop));
        }
        sources.RemoveRange(kept, sources.Count - kept);
    }
}
