using System.Runtime.InteropServices;
using KvzTower.Engine;
using Raylib_cs;

namespace KvzTower.Desktop.Audio;

/// <summary>
/// Plays each frame's sound list: its clips as raylib music streams, each turned into
/// a WAV file in memory, and its one-shots as raylib sounds (made once per clip). Without an audio
/// device the game runs silent.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    public const string NoDeviceMessage = "No audio device: the game runs silent.";

    private sealed record Playing(string ClipName, Music Music, IntPtr Data);

    private readonly Dictionary<AudioSource, Playing> playing = new();
    private readonly List<(AudioSource, Playing)> stopping = new();
    private readonly Dictionary<string, Sound> sounds = new();
    private readonly HashSet<string> unplayable = new();
    private readonly EngineLog log;
    private bool ready;

    public AudioPlayer(EngineLog log) => this.log = log;

    public void Open()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Warning(NoDeviceMessage);
    }

    /// <summary>
    /// Plays a frame's sound list: starts, keeps fed and stops streams to match it, and plays its
    /// one-shots; called once a frame.
    /// </summary>
    public void Play(SoundList sounds)
    {
        if (!ready) return;
        foreach (var shot in sounds.Shots) PlayOnce(shot);

        var clips = sounds.Clips;
        foreach (var (source, p) in playing)
            if (!Listed(clips, source, p.ClipName)) stopping.Add((source, p));
        foreach (var (source, p) in stopping) Stop(source, p);
        stopping.Clear();

        foreach (var clip in clips)
        {
            if (!playing.TryGetValue(clip.Source, out var p))
            {
                var started = Start(clip);
                if (started == null) continue;
                playing[clip.Source] = p = started;
            }
            Raylib.SetMusicVolume(p.Music, clip.Volume);
            Raylib.UpdateMusicStream(p.Music);
        }
    }

    private static bool Listed(IReadOnlyList<SourceClip> clips, AudioSource source, string clipName)
    {
        foreach (var s in clips)
            if (s.Source == source && s.ClipName == clipName) return true;
        return false;
    }

    private void PlayOnce(OneShot shot)
    {
        if (!sounds.TryGetValue(shot.ClipName, out var sound))
        {
            var clip = MakeClip(shot.ClipName);
            if (clip == null) return;
            var wave = Raylib.LoadWaveFromMemory(".wav", WaveFile.From(clip));
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                Unplayable(shot.ClipName);
                return;
            }
            sounds[shot.ClipName] = sound;
        }
        // A clip asked for again while it still sounds starts over: the game spaces its repeats.
        Raylib.SetSoundVolume(sound, shot.Volume);
        Raylib.PlaySound(sound);
    }

    /// <summary>The clip to play, or null (logged once per name) when there is none that can be played.</summary>
    private AudioClip? MakeClip(string name)
    {
        if (unplayable.Contains(name)) return null;
        AudioClip? clip;
        try { clip = AudioClips.Get(name); }
        catch (Exception e)
        {
            unplayable.Add(name);
            log.Exception(e, $"making sound clip '{name}'");
            return null;
        }
        if (clip == null || clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            unplayable.Add(name);
            log.Warning($"No sound clip named '{name}' to play.");
            return null;
        }
        return clip;
    }

    private void Unplayable(string name)
    {
        unplayable.Add(name);
        log.Warning($"Sound clip '{name}' could not be played.");
    }

    private Playing? Start(SourceClip listed)
    {
        var name = listed.ClipName;
        var clip = MakeClip(name);
        if (clip == null) return null;

        var wav = WaveFile.From(clip);
        // The stream reads the file while it plays, so it lives in unmanaged memory until unloaded.
        var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)data, wav.Length));
        Music music;
        fixed (byte* ext = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free((void*)data);
            Unplayable(name);
            return null;
        }
        music.Looping = listed.Loop;
        Raylib.PlayMusicStream(music);
        return new Playing(name, music, data);
    }

    private void Stop(AudioSource source, Playing p)
    {
        Raylib.StopMusicStream(p.Music);
        Raylib.UnloadMusicStream(p.Music);
        NativeMemory.Free((void*)p.Data);
        playing.Remove(source);
    }

    public void Dispose()
    {
        foreach (var (source, p) in playing.ToArray()) Stop(source, p);
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        if (ready) Raylib.CloseAudioDevice();
        ready = false;
    }
}
