/*
 * Lets StateFronts use a search state's floor and used-up bits as a dictionary key, so states that
 * differ only in position or hero numbers land in one list.
 */
namespace TowerChecker
{
    /// <summary>What search states are compared by: the floor and the used-up cells of the whole tower.</summary>
    public readonly struct StateKey : IEquatable<StateKey>
    {
        private readonly int floor;
        private readonly ulong[] used;
        private readonly int hash;

        public StateKey(SearchNode node)
        {
            floor = node.Floor;
            // The key shares the node's array, so the bits must not change while the key is in a
            // dictionary.
            used = node.Used;
            var h = new HashCode();
            h.Add(floor);
            foreach (var w in used) h.Add(w);
            hash = h.ToHashCode();
        }

        public bool Equals(StateKey other) =>
            hash == other.hash && floor == other.floor && used.AsSpan().SequenceEqual(other.used);

        public override bool Equals(object? obj) => obj is StateKey k && Equals(k);
        public override int GetHashCode() => hash;
        public static bool operator ==(StateKey a, StateKey b) => a.Equals(b);
        public static bool operator !=(StateKey a, StateKey b) => !a.Equals(b);
    }
}
