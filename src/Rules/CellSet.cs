using System.Numerics;
using System.Runtime.CompilerServices;
using KVZ.Tool;

namespace KVZ.Rules
{
    /// <summary>
    /// A set of the 121 cells of a floor as two machine words (bit i is cell index i), so that the
    /// search walks a floor a whole ring of cells at a time.
    /// </summary>
    public readonly struct CellSet : IEquatable<CellSet>
    {
        private readonly ulong lo, hi;

        private CellSet(ulong lo, ulong hi)
        {
            this.lo = lo;
            this.hi = hi & HiMask;
        }

        private const ulong HiMask = (1UL << (GameRules.CellCount - 64)) - 1;

        public static readonly CellSet Empty;
        private static readonly CellSet NotFirstColumn = AllBut(1);
        private static readonly CellSet NotLastColumn = AllBut(GameRules.Columns);

        private static CellSet AllBut(int column)
        {
            var set = Empty;
            for (int i = 0; i < GameRules.CellCount; i++)
                if (GameRules.Column(i) != column) set = set.With(i);
            return set;
        }

        public static CellSet Of(int index) => Empty.With(index);

        public bool IsEmpty => (lo | hi) == 0;

        public bool Contains(int index) =>
            index < 64 ? (lo & (1UL << index)) != 0 : (hi & (1UL << (index - 64))) != 0;

        public CellSet With(int index) =>
            index < 64 ? new(lo | (1UL << index), hi) : new(lo, hi | (1UL << (index - 64)));

        public CellSet Without(int index) =>
            index < 64 ? new(lo & ~(1UL << index), hi) : new(lo, hi & ~(1UL << (index - 64)));

        /// <summary>The number of cells in the set.</summary>
        public int Count => BitOperations.PopCount(lo) + BitOperations.PopCount(hi);

        /// <summary>The lowest cell of the set; the set must not be empty.</summary>
        public int First => lo != 0 ? BitOperations.TrailingZeroCount(lo) : 64 + BitOperations.TrailingZeroCount(hi);

        /// <summary>The set without its lowest cell.</summary>
        public CellSet WithoutFirst => lo != 0 ? new(lo & (lo - 1), hi) : new(0, hi & (hi - 1));

        public static CellSet operator &(CellSet a, CellSet b) => new(a.lo & b.lo, a.hi & b.hi);
        public static CellSet operator |(CellSet a, CellSet b) => new(a.lo | b.lo, a.hi | b.hi);
        public static CellSet operator ~(CellSet a) => new(~a.lo, ~a.hi);

        /// <summary>The cells next to a cell of the set (up, down, left, right), on the floor.</summary>
        public CellSet Neighbours
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                const int row = GameRules.Columns;
                var left = this & NotFirstColumn;
                var right = this & NotLastColumn;
                // Cell i - 1 for every cell i not in the first column, i + 1 for every cell not in the last.
                ulong l = (left.lo >> 1) | (left.hi << 63), lh = left.hi >> 1;
                ulong r = right.lo << 1, rh = (right.hi << 1) | (right.lo >> 63);
                ulong u = (lo >> row) | (hi << (64 - row)), uh = hi >> row;
                ulong d = lo << row, dh = (hi << row) | (lo >> (64 - row));
                return new(l | r | u | d, lh | rh | uh | dh);
            }
        }

        public bool Equals(CellSet other) => lo == other.lo && hi == other.hi;
        public override bool Equals(object? obj) => obj is CellSet s && Equals(s);
        public override int GetHashCode() => HashCode.Combine(lo, hi);
        public static bool operator ==(CellSet a, CellSet b) => a.Equals(b);
        public static bool operator !=(CellSet a, CellSet b) => !a.Equals(b);
    }
}
