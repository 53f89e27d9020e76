using KVZ.Rules;

namespace KVZ.Solver
{
    /// <summary>
    /// The floors' cells as a search state's used-up bits say they stand, for the rules to play a move
    /// on: a cell the rules use up sets its bit, and the bit's key is noted for the state's key.
    /// </summary>
    internal sealed class UsedCells(SolverTower tower, int words) : ITowerCells
    {
        public ulong[] Used { get; } = new ulong[words];

        /// <summary>The exclusive or of the keys of the bits set since <see cref="Load"/>.</summary>
        public ulong KeyChange { get; private set; }

        public void Load(ReadOnlySpan<ulong> used)
        {
            used.CopyTo(Used);
            KeyChange = 0;
        }

        public Cell CellAt(int floor, int index) => tower.CellNow(floor, index, Used);

        public bool IsWhole(int floor) => true;

        // From the bits at once instead of cell by cell: a floor's build is among the search's commonest moves.
        public (CellSet Path, CellSet Step) Maps(int floor)
        {
            var maps = (tower.Passable(floor, Used), tower.Walls(floor, Used));
            System.Diagnostics.Debug.Assert(maps == ITowerCells.MapsCellByCell(this, floor), $"the maps of floor {floor} differ from its cells'");
            return maps;
        }

        public void Replace(int floor, int index, Cell cell)
        {
            int bit = tower.ClearingBit(floor, index, Used);
            if (bit < 0) throw new InvalidOperationException($"cell {index} of floor {floor} cannot be used up");
            Used[bit >> 6] |= 1UL << (bit & 63);
            KeyChange ^= tower.BitKeys[bit];
            // Each cell's contents are known in advance, so the rules' replacement must be the next of them.
            if (tower.CellNow(floor, index, Used) != cell)
                throw new InvalidOperationException($"cell {index} of floor {floor} became {cell}, not {tower.CellNow(floor, index, Used)}");
        }
    }
}
