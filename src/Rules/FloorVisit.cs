using KVZ.Tool;

namespace KVZ.Rules
{
    /// <summary>
    /// What the floor controller knows of the floor the hero stands on beyond its cells, from one build
    /// to the next: the path map (the cells a walk may cross), the step map (the cells that can never be
    /// entered), whose neighbours the neighbour list holds, and whether the move indicators show.
    /// </summary>
    /// <param name="PathMap">
    /// The cells at 0 on the path map: the floor cells of the build, and every cell a path request has
    /// reached since, which stays walkable until the next build whatever it holds by then.
    /// </param>
    /// <param name="StepMap">The cells at 1 on the step map: walls without hidden content at the build.</param>
    /// <param name="NeighboursOf">The cell whose enterable neighbours the neighbour list holds; -1 while it is empty.</param>
    /// <param name="ShowingMoves">Whether the move indicators show: a tap while they do not only brings them back.</param>
    /// <param name="MovesPending">A build's indicators are still to come (<see cref="ShowMoves"/>).</param>
    public readonly record struct FloorVisit(CellSet PathMap, CellSet StepMap, int NeighboursOf, bool ShowingMoves, bool MovesPending)
    {
        /// <summary>The neighbour list: the enterable neighbours of its cell, in the order right, left, up, down; empty while unset.</summary>
        public List<Point> CanMovePointList()
        {
            var list = new List<Point>(4);
            if (NeighboursOf < 0) return list;
            int x = GameRules.Row(NeighboursOf), y = GameRules.Column(NeighboursOf);
            Offer(list, x, y + 1);
            Offer(list, x, y - 1);
            Offer(list, x - 1, y);
            Offer(list, x + 1, y);
            return list;
        }

        /// <summary>Whether the neighbour list holds this cell.</summary>
        public bool ListsNeighbour(int index)
        {
            if (NeighboursOf < 0 || StepMap.Contains(index)) return false;
            int dr = GameRules.Row(index) - GameRules.Row(NeighboursOf), dc = GameRules.Column(index) - GameRules.Column(NeighboursOf);
            return Math.Abs(dr) + Math.Abs(dc) == 1;
        }

        private void Offer(List<Point> list, int x, int y)
        {
            if (x >= 1 && x <= GameRules.Rows && y >= 1 && y <= GameRules.Columns && !StepMap.Contains(GameRules.Index(x, y)))
                list.Add(new Point(x, y));
        }

        /// <summary>The path map as the floor controller holds it: 13 × 13, 0 where a walk may pass, 1 elsewhere and on the border.</summary>
        public int[,] PathMapArray() => MapArray(PathMap, 0, 1);

        /// <summary>The step map as the floor controller holds it: 13 × 13, 1 on the border and where nothing can be entered.</summary>
        public int[,] StepMapArray() => MapArray(StepMap, 1, 0);

        private static int[,] MapArray(CellSet cells, int inSet, int outOfSet)
        {
            var map = new int[GameRules.Rows + 2, GameRules.Columns + 2];
            for (int i = 0; i <= GameRules.Rows + 1; i++)
                for (int j = 0; j <= GameRules.Columns + 1; j++)
                {
                    bool border = i == 0 || j == 0 || i == GameRules.Rows + 1 || j == GameRules.Columns + 1;
                    map[i, j] = border ? 1 : cells.Contains(GameRules.Index(i, j)) ? inSet : outOfSet;
                }
            return map;
        }
    }
}
