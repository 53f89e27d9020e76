using KVZ.Rules;
using KVZ.Data;
using KVZ.Tool;
using static KVZ.Tool.GameRules;

namespace KVZ.Solver
{
    /// <summary>
    /// The tower as the route search sees it, copied out of the records it was made from, so that a
    /// search may run on any thread while the game goes on changing its own: the floors' cells as they
    /// stand when the search starts, the tables, and the hero with his floor and cell. Every cell
    /// that can be used up gets a bit for its first clearing and, when its hidden content can be used
    /// up too, a second one; the set bits say what every cell holds now.
    /// </summary>
    public sealed class SolverTower
    {
        public int FloorCount { get; }
        public int TopFloor { get; }
        public int StartFloor { get; }
        public int StartPosition { get; }
        public HeroStats StartHero { get; }

        /// <summary>Machine words of a set of used-up cells.</summary>
        internal int Words { get; }

        // Per floor (0-based) and cell: the content's code and its table row at [2i], the hidden
        // content's at [2i + 1] (code -1 when nothing is hidden); row -1 names no row of the table.
        private readonly int[][] codes;
        private readonly int[][] rows;
        private readonly int[][] firstBit;
        private readonly int[][] secondBit;
        private readonly int[] startIndex;
        private readonly int[] endIndex;
        private readonly CellSet[] openFloor;
        private readonly CellSet[] active;
        // Per floor: the cells that can become floor, each with the bit whose setting makes it so.
        private readonly (int Bit, int Cell)[][] floorBits;

        internal readonly Enemy[] Enemies;
        internal readonly TreasureGain[] Treasures;
        internal readonly int[] DoorKeys;
        /// <summary>A random word per bit and per floor, whose exclusive or names a set of used-up cells on a floor.</summary>
        internal readonly ulong[] BitKeys;
        internal readonly ulong[] FloorKeys;

        private SolverTower(IReadOnlyList<Checkpoint> floors, int topFloor, int startFloor, User hero,
                            IReadOnlyDictionary<int, Enemy> enemies, IReadOnlyDictionary<int, Treasure> treasures,
                            IReadOnlyDictionary<int, Door> doors)
        {
            FloorCount = floors.Count;
            TopFloor = topFloor;
            StartFloor = startFloor;
            StartPosition = Index(hero.posX, hero.posY);
            StartHero = HeroStats.Of(hero);

            var enemyRows = new Dictionary<int, int>();
            var treasureRows = new Dictionary<int, int>();
            var doorRows = new Dictionary<int, int>();
            var enemyList = new List<Enemy>();
            var treasureList = new List<TreasureGain>();
            var doorList = new List<int>();

            codes = new int[FloorCount][];
            rows = new int[FloorCount][];
            firstBit = new int[FloorCount][];
            secondBit = new int[FloorCount][];
            startIndex = new int[FloorCount];
            endIndex = new int[FloorCount];
            openFloor = new CellSet[FloorCount];
            active = new CellSet[FloorCount];
            floorBits = new (int, int)[FloorCount][];
            int bits = 0;
            for (int f = 0; f < FloorCount; f++)
            {
                var floor = floors[f];
                startIndex[f] = floor.startIndex;
                endIndex[f] = floor.endIndex;
                codes[f] = new int[2 * CellCount];
                rows[f] = new int[2 * CellCount];
                firstBit[f] = new int[CellCount];
                secondBit[f] = new int[CellCount];
                var changes = new List<(int, int)>();
                for (int i = 0; i < CellCount; i++)
                {
                    var cell = floor.gridInfo[i];
                    codes[f][2 * i] = cell.type;
                    rows[f][2 * i] = Row(cell.type, cell.id);
                    codes[f][2 * i + 1] = cell.hideID != 0 ? HiddenCode(cell.hideID) : -1;
                    rows[f][2 * i + 1] = cell.hideID != 0 ? Row(HiddenCode(cell.hideID), cell.hideID) : -1;
                    firstBit[f][i] = secondBit[f][i] = -1;
                    if (IsClearable(cell.type))
                    {
                        firstBit[f][i] = bits++;
                        int hidden = cell.hideID != 0 ? HiddenCode(cell.hideID) : FloorCell;
                        if (IsClearable(hidden))
                        {
                            secondBit[f][i] = bits++;
                            changes.Add((secondBit[f][i], i));
                        }
                        else if (hidden == FloorCell) changes.Add((firstBit[f][i], i));
                    }
                    else if (cell.type == FloorCell) openFloor[f] = openFloor[f].With(i);
                    if (DoesSomething(cell.type)) active[f] = active[f].With(i);
                }
                floorBits[f] = changes.ToArray();
            }
            Words = Math.Max(1, (bits + 63) / 64);
            Enemies = enemyList.ToArray();
            Treasures = treasureList.ToArray();
            DoorKeys = doorList.ToArray();

            ulong seed = 0x9E3779B97F4A7C15UL;
            BitKeys = new ulong[bits];
            for (int b = 0; b < bits; b++) BitKeys[b] = SplitMix(ref seed);
            FloorKeys = new ulong[FloorCount + 1];
            for (int f = 0; f <= FloorCount; f++) FloorKeys[f] = SplitMix(ref seed);

            int Row(int code, int id)
            {
                switch (code)
                {
                    case EnemyCell:
                        if (enemyRows.TryGetValue(id, out int e)) return e;
                        if (!enemies.TryGetValue(id, out var enemy)) return -1;
                        enemyList.Add(new Enemy { id = enemy.id, name = enemy.name, hp = enemy.hp, attack = enemy.attack, defend = enemy.defend, gold = enemy.gold });
                        return enemyRows[id] = enemyList.Count - 1;
                    case TreasureCell:
                        if (treasureRows.TryGetValue(id, out int t)) return t;
                        if (!treasures.TryGetValue(id, out var treasure)) return -1;
                        treasureList.Add(TreasureGain.Of(treasure));
                        return treasureRows[id] = treasureList.Count - 1;
                    case DoorCell:
                        if (doorRows.TryGetValue(id, out int d)) return d;
                        if (!doors.TryGetValue(id, out var door)) return -1;
                        doorList.Add(door.type);
                        return doorRows[id] = doorList.Count - 1;
                    default:
                        return -1;
                }
            }
        }

        private static bool DoesSomething(int code) => IsClearable(code) || code == StairsUp || code == StairsDown;

        private static ulong SplitMix(ref ulong state)
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>
        /// The tower from a game in progress: the hero record (his cell in posX and posY), the floors
        /// as play has changed them, the floor he stands on, and the tables. Everything is copied.
        /// </summary>
        public static SolverTower FromState(User hero, IReadOnlyList<Checkpoint> floors, int floor,
                                            IReadOnlyDictionary<int, Enemy> enemies, IReadOnlyDictionary<int, Treasure> treasures,
                                            IReadOnlyDictionary<int, Door> doors, int topFloor = GameRules.TopFloor)
        {
            if (floors.Count == 0) throw new ArgumentException("the tower has no floors", nameof(floors));
            for (int f = 0; f < floors.Count; f++)
            {
                var record = floors[f];
                if (record.gridInfo.Count != CellCount)
                    throw new ArgumentException($"floor {f + 1} holds {record.gridInfo.Count} cells instead of {CellCount}", nameof(floors));
                if (record.startIndex is < 0 or >= CellCount || record.endIndex is < 0 or >= CellCount)
                    throw new ArgumentException($"floor {f + 1} has an arrival cell outside the floor", nameof(floors));
            }
            if (floor < 1 || floor > floors.Count)
                throw new ArgumentException($"the hero stands on floor {floor}, but the tower has floors 1 to {floors.Count}", nameof(floor));
            if (hero.posX is < 1 or > Rows || hero.posY is < 1 or > Columns)
                throw new ArgumentException($"the hero's cell ({hero.posX}, {hero.posY}) is outside the floor", nameof(hero));
            return new SolverTower(floors, topFloor, floor, hero, enemies, treasures, doors);
        }

        /// <summary>The new game of a configuration: its hero on floor 1.</summary>
        public static SolverTower NewGame(User hero, IReadOnlyList<Checkpoint> floors,
                                          IReadOnlyDictionary<int, Enemy> enemies, IReadOnlyDictionary<int, Treasure> treasures,
                                          IReadOnlyDictionary<int, Door> doors, int topFloor = GameRules.TopFloor) =>
            FromState(hero, floors, 1, enemies, treasures, doors, topFloor);

        public int StartIndex(int floor) => startIndex[floor - 1];
        public int EndIndex(int floor) => endIndex[floor - 1];

        /// <summary>What the cell holds now: its code, and its row in the table of that code (-1 for none).</summary>
        internal (int Code, int Row) Content(int floor, int index, ReadOnlySpan<ulong> used)
        {
            int f = floor - 1;
            int first = firstBit[f][index];
            if (first < 0 || !IsSet(used, first)) return (codes[f][2 * index], rows[f][2 * index]);
            int hidden = codes[f][2 * index + 1];
            if (hidden < 0) return (FloorCell, -1);
            int second = secondBit[f][index];
            if (second >= 0 && IsSet(used, second)) return (FloorCell, -1);
            return (hidden, rows[f][2 * index + 1]);
        }

        /// <summary>The bit that using up the cell's present content sets; -1 when it cannot be used up.</summary>
        internal int ClearingBit(int floor, int index, ReadOnlySpan<ulong> used)
        {
            int first = firstBit[floor - 1][index];
            return first >= 0 && IsSet(used, first) ? secondBit[floor - 1][index] : first;
        }

        /// <summary>The cells the hero can walk through now: floor cells.</summary>
        internal CellSet Passable(int floor, ReadOnlySpan<ulong> used)
        {
            var set = openFloor[floor - 1];
            foreach (var (bit, cell) in floorBits[floor - 1])
                if (IsSet(used, bit)) set = set.With(cell);
            return set;
        }

        /// <summary>Cells whose entering may do something: treasures, enemies, doors and stairs, and what they uncover.</summary>
        internal CellSet Active(int floor) => active[floor - 1];

        internal static bool IsSet(ReadOnlySpan<ulong> used, int bit) => (used[bit >> 6] & (1UL << (bit & 63))) != 0;
    }
}
