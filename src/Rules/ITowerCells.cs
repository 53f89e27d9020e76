namespace KVZ.Rules
{
    /// <summary>
    /// The floors' cells as play has changed them, as <see cref="TowerPlay"/> reads and replaces them:
    /// a state's own arrays, or the route search's compact record of what has been used up.
    /// </summary>
    public interface ITowerCells
    {
        /// <summary>The cell of this index (0–120) on this floor (1-based).</summary>
        Cell CellAt(int floor, int index);

        /// <summary>Puts a cell in place of the one there.</summary>
        void Replace(int floor, int index, Cell cell);

        /// <summary>Whether the floor has all its cells, so that it can be built.</summary>
        bool IsWhole(int floor);
    }
}
