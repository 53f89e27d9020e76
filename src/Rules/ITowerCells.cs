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

        /// <summary>
        /// The floor's build maps: its floor cells (the path map) and its walls that hide nothing (the step
        /// map). Cell by cell here; a record that knows them at once (the route search's) says so quicker.
        /// </summary>
        (CellSet Path, CellSet Step) Maps(int floor) => MapsCellByCell(this, floor);

        static (CellSet Path, CellSet Step) MapsCellByCell(ITowerCells cells, int floor)
        {
            var path = CellSet.Empty;
            var step = CellSet.Empty;
            for (int i = 0; i < Tool.GameRules.CellCount; i++)
            {
                var c = cells.CellAt(floor, i);
                if (c.Type == Tool.GameRules.FloorCell) path = path.With(i);
                if (c.Type == Tool.GameRules.Wall && c.HideID == 0) step = step.With(i);
            }
            return (path, step);
        }
    }
}
