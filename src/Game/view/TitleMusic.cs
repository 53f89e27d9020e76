using KvzTower.Engine;
using static KVZ.View.Synth;

namespace KVZ.View
{
    /// <summary>
    /// The title screen's music, made in code: a square-wave melody over a bouncing triangle bass, a
    /// quiet arpeggio and an off-beat hiss, eight bars in C major that loop without a seam (every note
    /// fades out inside its own length, so the last sample meets the first at silence).
    /// </summary>
    public static class TitleMusic
    {
        public const string ClipName = "TitleLoop";
        /// <summary>Loudest sample after mixing; leaves headroom for sounds played on top.</summary>
        public const float Peak = 0.45f;

        private const int BeatsPerMinute = 150;
        private const int Bars = 8;
        private const float EighthSeconds = 60f / BeatsPerMinute / 2;

        // Chord roots (MIDI) and chord tones per bar: C, Am, F, G, C, Am, Dm, G.
        private static readonly int[][] Chords =
        {
            new[] { 60, 64, 67, 72 }, new[] { 57, 60, 64, 69 }, new[] { 53, 57, 60, 65 }, new[] { 55, 59, 62, 67 },
            new[] { 60, 64, 67, 72 }, new[] { 57, 60, 64, 69 }, new[] { 50, 53, 57, 62 }, new[] { 55, 59, 62, 67 },
        };

        // Melody as (MIDI note, length in eighths); each bar adds up to eight.
        private static readonly (int note, int eighths)[] Melody =
        {
            (76, 2), (79, 2), (84, 2), (79, 2),
            (81, 3), (79, 1), (76, 2), (72, 2),
            (77, 2), (81, 2), (84, 3), (81, 1),
            (79, 4), (71, 2), (74, 2),
            (76, 2), (79, 2), (84, 2), (88, 2),
            (86, 2), (84, 2), (81, 2), (76, 2),
            (77, 2), (76, 2), (74, 2), (81, 2),
            (79, 3), (77, 1), (74, 2), (71, 2),
        };

        private static readonly int[] BassPattern = { 0, 12, 7, 12, 0, 12, 7, 12 };

        public static void Register() => AudioClips.Register(ClipName, Make);

        public static float LoopSeconds => Bars * 8 * EighthSeconds;

        public static AudioClip Make()
        {
            int eighth = (int)Math.Round(EighthSeconds * SampleRate);
            var mix = new float[Bars * 8 * eighth];

            int at = 0;
            foreach (var (note, eighths) in Melody)
            {
                Voice(mix, at, eighths * eighth, Hz(note), 0.22f, Square(0.25f), vibrato: true);
                at += eighths * eighth;
            }

            for (int bar = 0; bar < Bars; bar++)
            {
                int barStart = bar * 8 * eighth;
                int bassRoot = Chords[bar][0] - 24;
                for (int i = 0; i < 8; i++)
                    Voice(mix, barStart + i * eighth, eighth, Hz(bassRoot + BassPattern[i]), 0.26f, Triangle, vibrato: false);
                for (int i = 0; i < 16; i++)
                    Voice(mix, barStart + i * eighth / 2, eighth / 2, Hz(Chords[bar][i % 4]), 0.06f, Square(0.125f), vibrato: false);
                for (int i = 1; i < 8; i += 2)
                    Hiss(mix, barStart + i * eighth, eighth / 3, 0.05f, seed: (uint)(bar * 8 + i + 1));
            }

            return new AudioClip(ClipName, SampleRate, Normalize(mix, Peak));
        }
    }
}
