namespace TowerChecker
{
    /// <summary>
    /// The rules of play the checker mirrors: grid size, cell codes, stamina costs, the sprite sets
    /// and the floor pictures that ship with the game.
    /// </summary>
    public static class GameRules
    {
        public const int Size = 11;
        public const int CellCount = Size * Size;

        /// <summary>The game's top floor: its stairs up end the climb.</summary>
        public const int TopFloor = 6;

        public const int Wall = 0;
        public const int FloorCell = 1;
        public const int TreasureCell = 2;
        public const int EnemyCell = 3;
        public const int DoorCell = 4;
        public const int Merchant = 5;
        public const int StairsUp = 10;
        public const int StairsDown = 11;

        public const int StepCost = 1;
        public const int StairsUpCost = 4;
        public const int StairsDownCost = 2;

        /// <summary>Enemy ids with a sprite set.</summary>
        public const int FirstEnemySprite = 3001;
        public const int LastEnemySprite = 3015;

        /// <summary>Pictures under "Sprite/Floor/" that cells of code 0, 5, 10, 11 and inert cells may name.</summary>
        public static readonly IReadOnlySet<int> FloorPictures =
            new HashSet<int> { 1, 2, 3, 5, 6, 7, 8, 9, 10, 11, 999, 4001, 4002, 4003 };

        public static bool HasEnemySprites(int id) => id >= FirstEnemySprite && id <= LastEnemySprite;

        /// <summary>Whether the content of this cell code is used up (and so replaced) when entered.</summary>
        public static bool IsClearable(int type) => type == TreasureCell || type == EnemyCell || type == DoorCell;

        /// <summary>Whether a cell of this code is one of the codes the floor knows (any other is inert).</summary>
        public static bool IsKnownCode(int type) =>
            type is Wall or FloorCell or TreasureCell or EnemyCell or DoorCell or Merchant or StairsUp or StairsDown;

        public static int Row(int index) => index / Size + 1;
        public static int Column(int index) => index % Size + 1;
        public static int Index(int row, int column) => (row - 1) * Size + (column - 1);
        public static string Cell(int index) => $"({Row(index)},{Column(index)})";

        /// <summary>The neighbours of a cell that lie on the floor, in the order up, left, down, right.</summary>
        public static int[] Neighbours(int index) => NeighbourTable[index];

        private static readonly int[][] NeighbourTable = Enumerable.Range(0, CellCount).Select(i =>
        {
            int r = Row(i), c = Column(i);
            var list = new List<int>(4);
            if (r > 1) list.Add(i - Size);
            if (c > 1) list.Add(i - 1);
            if (r < Size) list.Add(i + Size);
            if (c < Size) list.Add(i + 1);
            return list.ToArray();
        }).ToArray();
    }
}
