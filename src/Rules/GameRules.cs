using KVZ.Data;
using KVZ.Rules;

namespace KVZ.Tool
{
    /// <summary>
    /// The rules the tower is played by, in one place for the floor controller, the cell views, the
    /// configuration checks and the tower checker: the grid and its cell indices, the cell codes, the
    /// treasure kinds, the stamina costs and the top floor. Codes stay plain integers, as the records
    /// and save files hold them.
    /// </summary>
    public static class GameRules
    {
        public const int Rows = 11;
        public const int Columns = 11;
        public const int CellCount = Rows * Columns;

        /// <summary>The floor whose stairs up end the climb.</summary>
        public const int TopFloor = 6;

        // Cell codes (a cell's type). Any other code is inert: it shows its picture and does nothing.
        public const int Wall = 0;
        public const int FloorCell = 1;
        public const int TreasureCell = 2;
        public const int EnemyCell = 3;
        public const int DoorCell = 4;
        public const int Merchant = 5;
        public const int StairsUp = 10;
        public const int StairsDown = 11;

        // Treasure kinds (a treasure's type). Kinds 1 to 3 are keys; a door of the same type takes one.
        public const int YellowKey = 1;
        public const int BlueKey = 2;
        public const int RedKey = 3;
        public const int DefenceGem = 4;
        public const int AttackGem = 5;
        public const int HealingPotion = 6;
        public const int Sword = 7;
        public const int Shield = 8;
        public const int Food = 9;

        // Tips the play loop sends to the floor screen's log besides a treasure's, an enemy's and a good's own.
        /// <summary>A tap that no path can follow: a wall, a cell walled off, a place off the floor.</summary>
        public const int TipNoWay = 888;
        /// <summary>The stairs up of the top floor.</summary>
        public const int TipTopFloor = 4000;

        /// <summary>A door refused for want of its key: the door ids' own thousand, by key type (1–3).</summary>
        public static int TipNeedKey(int keyType) => 4000 + keyType;

        // Stamina: every cell entered costs a step; the stairs cost their own amount and no step.
        public const int StepCost = 1;
        public const int StairsUpCost = 4;
        public const int StairsDownCost = 2;

        /// <summary>Enemy ids that have a sprite set.</summary>
        public const int FirstEnemySprite = 3001;
        public const int LastEnemySprite = 3015;

        public static bool HasEnemySprites(int id) => id >= FirstEnemySprite && id <= LastEnemySprite;

        /// <summary>The cell index (0 to 120) of a 1-based row and column.</summary>
        public static int Index(int row, int column) => (row - 1) * Columns + (column - 1);

        public static int Row(int index) => index / Columns + 1;

        public static int Column(int index) => index % Columns + 1;

        /// <summary>The code a hidden content takes when it is uncovered: its thousands (3005 is an enemy).</summary>
        public static int HiddenCode(int hideID) => hideID / 1000;

        /// <summary>Whether the content of a cell of this code is used up, and so replaced, when entered.</summary>
        public static bool IsClearable(int type) => type == TreasureCell || type == EnemyCell || type == DoorCell;

        /// <summary>What takes a used-up cell's place: its hidden content, or a plain floor cell.</summary>
        public static GridItem Cleared(GridItem old) => Cell.Of(old).Cleared().ToGridItem();

        /// <summary>The neighbours of a cell that lie on the floor, in the order up, left, down, right.</summary>
        public static int[] Neighbours(int index) => NeighbourTable[index];

        private static readonly int[][] NeighbourTable = MakeNeighbourTable();

        private static int[][] MakeNeighbourTable()
        {
            var table = new int[CellCount][];
            for (int i = 0; i < CellCount; i++)
            {
                int r = Row(i), c = Column(i);
                var list = new List<int>(4);
                if (r > 1) list.Add(i - Columns);
                if (c > 1) list.Add(i - 1);
                if (r < Rows) list.Add(i + Columns);
                if (c < Columns) list.Add(i + 1);
                table[i] = list.ToArray();
            }
            return table;
        }
    }
}
