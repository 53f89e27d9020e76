using KVZ.Data;
using KVZ.Tool;

namespace KVZ.Rules
{
    /// <summary>
    /// The tower as it stands: what the hero record, the floor records and the preferences for the
    /// current floor, the way of arrival and the highest floor hold, with what the floor controller
    /// knows of the floor being visited. A state never changes; <see cref="TowerRules.Apply"/> makes
    /// the next one, which shares every floor it did not change.
    /// </summary>
    public sealed class TowerState
    {
        private readonly Cell[][] floors;

        internal TowerState(TowerTables tables, Cell[][] floors, HeroStats hero, int floor, int position,
                            int arrival, int highestFloor, FloorVisit visit)
        {
            Tables = tables;
            this.floors = floors;
            Hero = hero;
            Floor = floor;
            Position = position;
            Arrival = arrival;
            HighestFloor = highestFloor;
            Visit = visit;
        }

        public TowerTables Tables { get; }
        public HeroStats Hero { get; }
        /// <summary>The floor the hero is on, 1-based.</summary>
        public int Floor { get; }
        /// <summary>The hero's cell index (0–120) on it.</summary>
        public int Position { get; }
        /// <summary>How the hero came to the floor for the next build: 1 up the stairs, -1 (or any other but 0) down them, 0 neither.</summary>
        public int Arrival { get; }
        /// <summary>The highest floor reached.</summary>
        public int HighestFloor { get; }
        public FloorVisit Visit { get; }

        public Point UserPoint => new(GameRules.Row(Position), GameRules.Column(Position));

        public int FloorCount => floors.Length;

        public Cell CellAt(int floor, int index) => floors[floor - 1][index];

        /// <summary>Whether the floor has all its cells (a record that lacks some is kept empty, and never built).</summary>
        public bool IsWhole(int floor) => floors[floor - 1].Length == GameRules.CellCount;

        /// <summary>A cell of the current floor.</summary>
        public Cell CellAt(Point p) => floors[Floor - 1][GameRules.Index(p.x, p.y)];

        public ReadOnlySpan<Cell> Cells(int floor) => floors[floor - 1];

        internal Cell[][] FloorArrays => floors;

        /// <summary>
        /// The tower as the records hold it, before the floor screen has built the current floor: no
        /// path map yet and no indicators. <see cref="Open"/> is the state once it has.
        /// </summary>
        public static TowerState Of(TowerTables tables, User hero, IReadOnlyList<Checkpoint> floors, int floor,
                                    int arrival = 0, int highestFloor = 1)
        {
            if (floors.Count != tables.FloorCount)
                throw new ArgumentException($"there are {floors.Count} floors where the tower has {tables.FloorCount}", nameof(floors));
            if (!tables.HasFloor(floor))
                throw new ArgumentException($"the hero stands on floor {floor}, but the tower has floors 1 to {floors.Count}", nameof(floor));
            var cells = new Cell[floors.Count][];
            for (int f = 0; f < floors.Count; f++)
            {
                var grid = floors[f].gridInfo;
                // Another floor without its cells is one the stairs refuse to take the hero to.
                if (grid.Count != GameRules.CellCount && f + 1 == floor)
                    throw new ArgumentException($"floor {f + 1} holds {grid.Count} cells instead of {GameRules.CellCount}", nameof(floors));
                cells[f] = grid.Count == GameRules.CellCount ? grid.Select(Cell.Of).ToArray() : [];
            }
            if (hero.posX is < 1 or > GameRules.Rows || hero.posY is < 1 or > GameRules.Columns)
                throw new ArgumentException($"the hero's cell ({hero.posX}, {hero.posY}) is outside the floor", nameof(hero));
            return new TowerState(tables, cells, HeroStats.Of(hero), floor, GameRules.Index(hero.posX, hero.posY),
                                  arrival, highestFloor, new FloorVisit(CellSet.Empty, CellSet.Empty, -1, false, false));
        }

        /// <summary>The tower once the floor screen has opened on it: the current floor built by the way of arrival.</summary>
        public static TowerState Open(TowerTables tables, User hero, IReadOnlyList<Checkpoint> floors, int floor,
                                      int arrival = 0, int highestFloor = 1) =>
            TowerRules.Apply(Of(tables, hero, floors, floor, arrival, highestFloor), new OpenFloor()).State;

        /// <summary>The same tower with this visit of the current floor (a path map the game has grown, say).</summary>
        public TowerState WithVisit(FloorVisit visit) => new(Tables, floors, Hero, Floor, Position, Arrival, HighestFloor, visit);

        /// <summary>The same tower with these numbers for the hero.</summary>
        public TowerState WithHero(HeroStats hero) => new(Tables, floors, hero, Floor, Position, Arrival, HighestFloor, Visit);

        /// <summary>The hero record: this state's numbers and cell in a copy of the given record.</summary>
        public User HeroRecord(User like)
        {
            var u = new User { id = like.id, name = like.name };
            Hero.WriteTo(u);
            (u.posX, u.posY) = (GameRules.Row(Position), GameRules.Column(Position));
            return u;
        }

        /// <summary>The floor records: this state's cells in copies of the given records.</summary>
        public List<Checkpoint> FloorRecords(IReadOnlyList<Checkpoint> like)
        {
            var list = new List<Checkpoint>(floors.Length);
            for (int f = 0; f < floors.Length; f++)
            {
                var o = like[f];
                list.Add(new Checkpoint
                {
                    id = o.id, name = o.name, baseMap = o.baseMap, startIndex = o.startIndex, endIndex = o.endIndex,
                    gridInfo = IsWhole(f + 1) ? floors[f].Select(c => c.ToGridItem()).ToList() : o.gridInfo.Select(g => new GridItem { id = g.id, type = g.type, hideID = g.hideID }).ToList(),
                });
            }
            return list;
        }
    }
}
