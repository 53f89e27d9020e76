namespace KVZ.View
{
    /// <summary>
    /// The few chip-style instruments the game's music and sound effects are made of, written into a
    /// float mix at 22050 samples a second. Everything is deterministic, so a clip sounds the same on
    /// every run.
    /// </summary>
    public static class Synth
    {
        public const int SampleRate = 22050;

        public static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

        public static int Samples(float seconds) => (int)Math.Round(seconds * SampleRate);

        public static Func<double, float> Square(float duty) => phase => phase % 1 < duty ? 1f : -1f;

        public static float Triangle(double phase) => (float)(4 * Math.Abs(phase % 1 - 0.5) - 1);

        public static float Sine(double phase) => MathF.Sin((float)(2 * Math.PI * (phase % 1)));

        /// <summary>A held note: a quick attack, a fall to a steady level, and a fade to nothing by its end.</summary>
        public static void Voice(float[] mix, int start, int length, float hz, float level, Func<double, float> wave, bool vibrato)
        {
            double phase = 0;
            for (int i = 0; i < length && start + i < mix.Length; i++)
            {
                float t = i / (float)SampleRate;
                float wobble = vibrato && t > 0.12f ? 1 + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) : 1;
                phase += hz * wobble / SampleRate;
                mix[start + i] += wave(phase) * level * Envelope(i, length);
            }
        }

        private static float Envelope(int i, int length)
        {
            int attack = SampleRate / 200, decay = SampleRate / 16, release = Math.Min(SampleRate / 30, length / 3);
            float e = i < attack ? i / (float)attack
                : i < attack + decay ? 1 - 0.35f * (i - attack) / decay
                : 0.65f;
            int left = length - 1 - i;
            if (left < release) e *= left / (float)release;
            return e;
        }

        /// <summary>
        /// A struck note that dies away: its pitch slides from one frequency to another over its length
        /// (the same for a steady note), its level falls by half every <paramref name="halfLife"/> seconds,
        /// and it ends at silence.
        /// </summary>
        public static void Pluck(float[] mix, int start, int length, float fromHz, float toHz, float level,
            Func<double, float> wave, float halfLife)
        {
            double phase = 0;
            int attack = Math.Min(SampleRate / 400, length / 4), release = Math.Min(SampleRate / 100, length / 4);
            for (int i = 0; i < length && start + i < mix.Length; i++)
            {
                float along = i / (float)length;
                phase += (fromHz + (toHz - fromHz) * along) / SampleRate;
                float e = MathF.Pow(0.5f, i / (float)SampleRate / halfLife);
                if (i < attack) e *= i / (float)attack;
                int left = length - 1 - i;
                if (left < release) e *= left / (float)release;
                mix[start + i] += wave(phase) * level * e;
            }
        }

        /// <summary>
        /// A burst of noise from a fixed shift register that fades out by its end. <paramref name="smooth"/>
        /// between 0 and 1 dulls it (0 is a hiss, near 1 a rumble); <paramref name="attack"/> samples
        /// fade it in, so that it can open a clip without a click.
        /// </summary>
        public static void Hiss(float[] mix, int start, int length, float level, uint seed, float smooth = 0, int attack = 0)
        {
            uint lfsr = 0xACE1u ^ (seed * 2654435761u);
            if (lfsr == 0) lfsr = 1;
            float held = 0;
            for (int i = 0; i < length && start + i < mix.Length; i++)
            {
                lfsr ^= lfsr << 13; lfsr ^= lfsr >> 17; lfsr ^= lfsr << 5;
                float noise = (lfsr & 0xffff) / 32767.5f - 1;
                held = smooth * held + (1 - smooth) * noise;
                float fade = 1 - i / (float)length;
                if (i < attack) fade *= i / (float)attack;
                mix[start + i] += held * level * fade * fade;
            }
        }

        /// <summary>Scales the mix so that its loudest sample is exactly <paramref name="peak"/>.</summary>
        public static float[] Normalize(float[] mix, float peak)
        {
            float loudest = mix.Max(MathF.Abs);
            if (loudest > 0)
                for (int i = 0; i < mix.Length; i++) mix[i] *= peak / loudest;
            return mix;
        }
    }
}
