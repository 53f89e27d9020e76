using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// What the player hears: the sound effects, played once each through one audio source kept across
    /// scenes, and which loop the title scene's "Music" source plays.
    /// </summary>
    public class GameAudio : SingletonMono<GameAudio>
    {
        public const string MusicObject = "Music";
        public const float DefaultVolume = 0.7f;
        /// <summary>
        /// A clip is not started again sooner than this, so a fast walk gives one step sound per cell
        /// instead of a roll of noise, and two events in one frame give one sound.
        /// </summary>
        public const double MinimumGap = 0.1;

        private AudioSource? source;
        private readonly Dictionary<string, double> lastPlayed = new();

        public AudioSource Source => source ??= gameObject.GetComponent<AudioSource>() ?? AddSource();

        /// <summary>The sound-effect volume, 0 to 1; the music keeps its own.</summary>
        public float Volume
        {
            get => Source.volume;
            set => Source.volume = Math.Clamp(value, 0f, 1f);
        }

        /// <summary>Sets both volumes from the player's settings (mute silences both).</summary>
        public static void ApplySettings()
        {
            var settings = KVZ.Data.GameSettings.Current;
            Instance.Volume = settings.HeardSoundVolume;
            var music = SceneObject.FindInScene(MusicObject)?.GetComponent<AudioSource>();
            if (music != null) music.volume = settings.HeardMusicVolume;
        }

        /// <summary>Plays one of the <see cref="SoundClips"/> once.</summary>
        public static void Play(string clip) => Instance.PlayOnce(clip);

        /// <summary>
        /// Makes the title scene's music play this loop. It changes the tune only: music that has not
        /// been started (the title starts it with the first walk) stays silent.
        /// </summary>
        public static void UseMusic(string clip)
        {
            var music = SceneObject.FindInScene(MusicObject)?.GetComponent<AudioSource>();
            if (music != null) music.clipName = clip;
            ApplySettings();
        }

        private void PlayOnce(string clip)
        {
            double now = Time.time;
            if (lastPlayed.TryGetValue(clip, out var last) && now - last < MinimumGap) return;
            lastPlayed[clip] = now;
            Source.PlayOneShot(clip);
        }

        private AudioSource AddSource()
        {
            var added = gameObject.AddComponent<AudioSource>();
            added.loop = false;
            added.volume = KVZ.Data.GameSettings.Current.HeardSoundVolume;
            return added;
        }
    }
}
