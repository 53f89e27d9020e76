using KvzTower.Engine;
using static KVZ.View.Synth;

namespace KVZ.View
{
    /// <summary>
    /// The music inside the tower, calmer than the title's: a slow triangle melody over held bass
    /// notes and a soft rolling arpeggio, eight bars in A minor that loop without a seam.
    /// </summary>
    public static class TowerMusic
    {
        public const string ClipName = "TowerLoop";
        /// <summary>Quieter than the title loop: it plays under every step and strike.</summary>
        public const float Peak = 0.32f;

        private const int BeatsPerMinute = 84;
        private const int Bars = 8;
        private const float EighthSeconds = 60f / BeatsPerMinute / 2;

        // Chord tones per bar: Am, F, C, G, Am, F, Dm, E.
        private static readonly int[][] Chords =
        {
            new[] { 57, 60, 64, 69 }, new[] { 53, 57, 60, 65 }, new[] { 48, 52, 55, 60 }, new[] { 55, 59, 62, 67 },
            new[] { 57, 60, 64, 69 }, new[] { 53, 57, 60, 65 }, new[] { 50, 53, 57, 62 }, new[] { 52, 56, 59, 64 },
        };

        // (MIDI note, length in eighths); each bar adds up to eight.
        private static readonly (int note, int eighths)[] Melody =
        {
            (69, 4), (72, 2), (71, 2),
            (69, 6), (65, 2),
            (67, 4), (64, 2), (67, 2),
            (71, 6), (74, 2),
            (76, 4), (74, 2), (72, 2),
            (69, 4), (72, 4),
            (74, 3), (72, 1), (69, 2), (65, 2),
            (68, 8),
        };

        private static readonly int[] ArpPattern = { 0, 1, 2, 3, 2, 1, 2, 1 };

        public static void Register() => AudioClips.Register(ClipName, Make);

        public static AudioClip Make()
        {
            int eighth = (int)Math.Round(EighthSeconds * SampleRate);
            var mix = new float[Bars * 8 * eighth];

            int at = 0;
            foreach (var (note, eighths) in Melody)
            {
                Voice(mix, at, eighths * eighth, Hz(note), 0.2f, Triangle, vibrato: true);
                at += eighths * eighth;
            }

            for (int bar = 0; bar < Bars; bar++)
            {
                int barStart = bar * 8 * eighth;
                var chord = Chords[bar];
                for (int half = 0; half < 2; half++)
                    Voice(mix, barStart + half * 4 * eighth, 4 * eighth, Hz(chord[0] - 12), 0.2f, Triangle, vibrato: false);
                for (int i = 0; i < 8; i++)
                    Voice(mix, barStart + i * eighth, eighth, Hz(chord[ArpPattern[i]] + 12), 0.07f, Sine, vibrato: false);
            }

            return new AudioClip(ClipName, SampleRate, Normalize(mix, Peak));
        }
    }
}
