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
        /// <summary>The floor being visited as the search finds it: its path map and step map.</summary>
        public FloorVisit StartVisit { get; }
        /// <summary>The tables the rules play by.</summary>
        public TowerTables Tables { get; }

        /// <summary>Machine words of a set of used-up cells.</summary>
        internal int Words { get; }

        // Per floor (0-based) and cell: the content at [2i] and the hidden content at [2i + 1] (default
        // when nothing is hidden), with their codes and table rows; row -1 names no row of the table.
        private readonly Cell[][] cells;
        private readonly int[][] codes;
        private readonly int[][] rows;
        private readonly int[][] firstBit;
        private readonly int[][] secondBit;
        private readonly CellSet[] openFloor;
        private readonly CellSet[] active;
        private readonly CellSet[] stays;
        // Per floor: the cells that can become floor, each with the bit whose setting makes it so.
        private readonly (int Bit, int Cell)[][] floorBits;
        // Per floor: the walls that hide nothing, and the cells whose using up uncovers such a wall.
        private readonly CellSet[] walls;
        private readonly (int Bit, int Cell)[][] wallBits;

        internal readonly Enemy[] Enemies;
        internal readonly TreasureGain[] Treasures;
        internal readonly int[] DoorKeys;
        /// <summary>A random word per bit and per floor, whose exclusive or names a set of used-up cells on a floor.</summary>
        internal readonly ulong[] BitKeys;
        internal readonly ulong[] FloorKeys;

        private SolverTower(TowerState start)
        {
            Tables = start.Tables;
            FloorCount = start.FloorCount;
            TopFloor = Tables.TopFloor;
            StartFloor = start.Floor;
            StartPosition = start.Position;
            StartHero = start.Hero;
            StartVisit = start.Visit;
            var enemies = Tables.Enemies;
            var treasures = Tables.Treasures;
            var doors = Tables.Doors;

            var enemyRows = new Dictionary<int, int>();
            var treasureRows = new Dictionary<int, int>();
            var doorRows = new Dictionary<int, int>();
            var enemyList = new List<Enemy>();
            var treasureList = new List<TreasureGain>();
            var doorList = new List<int>();

            cells = new Cell[FloorCount][];
            codes = new int[FloorCount][];
            rows = new int[FloorCount][];
            firstBit = new int[FloorCount][];
            secondBit = new int[FloorCount][];
            openFloor = new CellSet[FloorCount];
            active = new CellSet[FloorCount];
            stays = new CellSet[FloorCount];
            floorBits = new (int, int)[FloorCount][];
            walls = new CellSet[FloorCount];
            wallBits = new (int, int)[FloorCount][];
            int bits = 0;
            for (int f = 0; f < FloorCount; f++)
            {
                var floor = start.Cells(f + 1);
                cells[f] = new Cell[2 * CellCount];
                codes[f] = new int[2 * CellCount];
                rows[f] = new int[2 * CellCount];
                firstBit[f] = new int[CellCount];
                secondBit[f] = new int[CellCount];
                var changes = new List<(int, int)>();
                var uncovered = new List<(int, int)>();
                for (int i = 0; i < CellCount; i++)
                {
                    // A floor without its cells (which the stairs never reach) counts as walls.
                    var cell = floor.Length == CellCount ? floor[i] : default;
                    var hidden = cell.Cleared();
                    cells[f][2 * i] = cell;
                    cells[f][2 * i + 1] = hidden;
                    codes[f][2 * i] = cell.Type;
                    rows[f][2 * i] = Row(cell.Type, cell.Id);
                    codes[f][2 * i + 1] = cell.HideID != 0 ? hidden.Type : -1;
                    rows[f][2 * i + 1] = cell.HideID != 0 ? Row(hidden.Type, hidden.Id) : -1;
                    firstBit[f][i] = secondBit[f][i] = -1;
                    if (IsClearable(cell.Type))
                    {
                        firstBit[f][i] = bits++;
                        if (IsClearable(hidden.Type))
                        {
                            secondBit[f][i] = bits++;
                            changes.Add((secondBit[f][i], i));
                        }
                        else if (hidden.Type == FloorCell) changes.Add((firstBit[f][i], i));
                        else if (hidden.Type == Wall && hidden.HideID == 0) uncovered.Add((firstBit[f][i], i));
                        if (KeepsInPlace(hidden.Type)) stays[f] = stays[f].With(i);
                    }
                    else if (cell.Type == FloorCell) openFloor[f] = openFloor[f].With(i);
                    else if (cell.Type == Wall && cell.HideID == 0) walls[f] = walls[f].With(i);
                    else if (KeepsInPlace(cell.Type)) stays[f] = stays[f].With(i);
                    if (DoesSomething(cell.Type) || (IsClearable(cell.Type) && DoesSomething(hidden.Type))) active[f] = active[f].With(i);
                }
                floorBits[f] = changes.ToArray();
                wallBits[f] = uncovered.ToArray();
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

        // Cells a tap may reach without the hero stepping onto them: the merchant and the inert codes,
        // which stay walkable for the rest of the visit once a path request has reached them.
        internal static bool KeepsInPlace(int code) => code is not (Wall or FloorCell or TreasureCell or EnemyCell or DoorCell or StairsUp or StairsDown);

        private static ulong SplitMix(ref ulong state)
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>
        /// The tower from a game in progress: the hero record (his cell in posX and posY), the floors
        /// as play has changed them, the floor he is on, and the tables, as the floor screen builds that
        /// floor when it opens. Everything is copied.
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
            }
            var tables = new TowerTables(Copy(enemies), treasures.ToDictionary(), doors.ToDictionary(), floors, topFloor);
            var state = TowerState.Open(tables, hero, floors, floor);
            return FromState(TowerRules.Apply(state, new ShowMoves()).State);
        }

        /// <summary>The tower from a state of the rules, the floor being visited as that state knows it.</summary>
        public static SolverTower FromState(TowerState state) => new(state);

        /// <summary>The new game of a configuration: its hero on floor 1.</summary>
        public static SolverTower NewGame(User hero, IReadOnlyList<Checkpoint> floors,
                                          IReadOnlyDictionary<int, Enemy> enemies, IReadOnlyDictionary<int, Treasure> treasures,
                                          IReadOnlyDictionary<int, Door> doors, int topFloor = GameRules.TopFloor) =>
            FromState(hero, floors, 1, enemies, treasures, doors, topFloor);

        // The search reads the tables on its own thread while the game may go on: its own rows.
        private static Dictionary<int, Enemy> Copy(IReadOnlyDictionary<int, Enemy> enemies) =>
            enemies.ToDictionary(e => e.Key, e => new Enemy { id = e.Value.id, name = e.Value.name, hp = e.Value.hp, attack = e.Value.attack, defend = e.Value.defend, gold = e.Value.gold });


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

        /// <summary>The cell as it stands once the set bits are used up.</summary>
        internal Cell CellNow(int floor, int index, ReadOnlySpan<ulong> used)
        {
            int f = floor - 1;
            int first = firstBit[f][index];
            if (first < 0 || !IsSet(used, first)) return cells[f][2 * index];
            int second = secondBit[f][index];
            if (second >= 0 && IsSet(used, second)) return Cell.Floor;
            return cells[f][2 * index + 1];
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

        /// <summary>The walls that hide nothing now: the floor's step map.</summary>
        internal CellSet Walls(int floor, ReadOnlySpan<ulong> used)
        {
            var set = walls[floor - 1];
            foreach (var (bit, cell) in wallBits[floor - 1])
                if (IsSet(used, bit)) set = set.With(cell);
            return set;
        }

        /// <summary>Cells whose entering may do something: treasures, enemies, doors and stairs, and what they uncover.</summary>
        internal CellSet Active(int floor) => active[floor - 1];

        /// <summary>Cells that hold, or may come to hold, the merchant or an inert code.</summary>
        internal CellSet Stays(int floor) => stays[floor - 1];

        internal static bool IsSet(ReadOnlySpan<ulong> used, int bit) => (used[bit >> 6] & (1UL << (bit & 63))) != 0;
    }
}
