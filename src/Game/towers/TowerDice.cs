namespace KVZ.Towers
{
    /// <summary>
    /// The generator's own random numbers (SplitMix64): the same seed gives the same numbers on every
    /// machine and every version of the runtime, so a seed names one tower for good.
    /// </summary>
    internal sealed class TowerDice(ulong seed)
    {
        private ulong state = seed;

        public static TowerDice For(int seed, int attempt) =>
            new(((ulong)(uint)seed << 32 | (uint)attempt) ^ 0x4B565A546F776572UL);

        public ulong Next()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>An integer in [min, max).</summary>
        public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (ulong)(max - min));

        /// <summary>True with the chance of percent in a hundred.</summary>
        public bool Chance(int percent) => Range(0, 100) < percent;

        public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

        public void Shuffle<T>(IList<T> items)
        {
            for (int i = items.Count - 1; i > 0; i--)
            {
                int j = Range(0, i + 1);
                (items[i], items[j]) = (items[j], items[i]);
            }
        }
    }
}
