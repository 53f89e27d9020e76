using KVZ.Data;
using static KVZ.Tool.GameRules;
using static TowerChecker.CellText;

namespace TowerChecker
{
    /// <summary>
    /// The tower as the route search sees it: the floors' original cells and one bit per use of a
    /// cell. A treasure, enemy or door gets a bit for its first clearing and, when its hidden content
    /// can be used up too, a second bit. The set bits say what every cell holds now.
    /// </summary>
    public sealed class SearchModel
    {
        public TowerConfig Config { get; }
        public int FloorCount { get; }
        public int TopFloor { get; }
        public int Words { get; }
        private readonly GridItem[][] cells;
        private readonly int[][] firstBit;
        private readonly int[][] secondBit;

        public SearchModel(TowerConfig config, int topFloor)
        {
            Config = config;
            TopFloor = topFloor;
            FloorCount = config.Floors.Count;
            cells = config.Floors.Select(f => f!.gridInfo.ToArray()).ToArray();
            firstBit = new int[FloorCount][];
            secondBit = new int[FloorCount][];
            int bits = 0;
            for (int f = 0; f < FloorCount; f++)
            {
                firstBit[f] = Enumerable.Repeat(-1, CellCount).ToArray();
                secondBit[f] = Enumerable.Repeat(-1, CellCount).ToArray();
                for (int i = 0; i < CellCount; i++)
                {
                    var cell = cells[f][i];
                    if (!IsClearable(cell.type)) continue;
                    firstBit[f][i] = bits++;
                    if (cell.hideID != 0 && IsClearable(HiddenCode(cell.hideID))) secondBit[f][i] = bits++;
                }
            }
            Words = Math.Max(1, (bits + 63) / 64);
        }

        public int StartIndex(int floor) => Config.Floor(floor)!.startIndex;
        public int EndIndex(int floor) => Config.Floor(floor)!.endIndex;

        /// <summary>What the cell holds now: its code and id.</summary>
        public (int Type, int Id) Content(int floor, int index, ulong[] used)
        {
            var cell = cells[floor - 1][index];
            int first = firstBit[floor - 1][index];
            if (first < 0 || !IsSet(used, first)) return (cell.type, cell.id);
            if (cell.hideID == 0) return (FloorCell, 0);
            int second = secondBit[floor - 1][index];
            if (second >= 0 && IsSet(used, second)) return (FloorCell, 0);
            return (HiddenCode(cell.hideID), cell.hideID);
        }

        /// <summary>The bits after the cell's present content has been used up.</summary>
        public ulong[] Cleared(int floor, int index, ulong[] used)
        {
            int first = firstBit[floor - 1][index];
            int bit = IsSet(used, first) ? secondBit[floor - 1][index] : first;
            if (bit < 0) throw new InvalidOperationException($"cell {Cell(index)} of floor {floor} cannot be cleared again");
            var next = (ulong[])used.Clone();
            next[bit >> 6] |= 1UL << (bit & 63);
            return next;
        }

        private static bool IsSet(ulong[] used, int bit) => (used[bit >> 6] & (1UL << (bit & 63))) != 0;
    }
}
