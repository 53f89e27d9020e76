using KVZ.Data;
using KVZ.Tool;

namespace KVZ.Rules
{
    /// <summary>
    /// What play never changes: the enemy, treasure and door tables, every floor's arrival cells and the
    /// top floor. Shared by every state of one tower; nothing here may be changed once it is made.
    /// </summary>
    public sealed class TowerTables
    {
        private readonly IReadOnlyDictionary<int, Enemy> enemies;
        private readonly IReadOnlyDictionary<int, Treasure> treasures;
        private readonly IReadOnlyDictionary<int, Door> doors;
        private readonly int[] startIndex;
        private readonly int[] endIndex;

        /// <param name="floors">The floors in order, floor 1 first; only their arrival cells are kept.</param>
        public TowerTables(IReadOnlyDictionary<int, Enemy> enemies, IReadOnlyDictionary<int, Treasure> treasures,
                           IReadOnlyDictionary<int, Door> doors, IReadOnlyList<Checkpoint> floors, int topFloor = GameRules.TopFloor)
        {
            if (floors.Count == 0) throw new ArgumentException("the tower has no floors", nameof(floors));
            for (int f = 0; f < floors.Count; f++)
                if (floors[f].startIndex is < 0 or >= GameRules.CellCount || floors[f].endIndex is < 0 or >= GameRules.CellCount)
                    throw new ArgumentException($"floor {f + 1} has an arrival cell outside the floor", nameof(floors));
            this.enemies = enemies;
            this.treasures = treasures;
            this.doors = doors;
            startIndex = floors.Select(f => f.startIndex).ToArray();
            endIndex = floors.Select(f => f.endIndex).ToArray();
            TopFloor = topFloor;
        }

        public int FloorCount => startIndex.Length;

        /// <summary>The floor whose stairs up end the climb.</summary>
        public int TopFloor { get; }

        public IReadOnlyDictionary<int, Enemy> Enemies => enemies;
        public IReadOnlyDictionary<int, Treasure> Treasures => treasures;
        public IReadOnlyDictionary<int, Door> Doors => doors;

        /// <summary>The cell a hero coming up the stairs arrives on.</summary>
        public int StartIndex(int floor) => startIndex[floor - 1];

        /// <summary>The cell a hero coming down the stairs arrives on.</summary>
        public int EndIndex(int floor) => endIndex[floor - 1];

        /// <summary>Whether the tower has a floor of that number, which the stairs ask before they go.</summary>
        public bool HasFloor(int floor) => floor >= 1 && floor <= FloorCount;

        public Enemy Enemy(int id) => enemies.TryGetValue(id, out var e) ? e : throw new KeyNotFoundException($"The enemy table has no enemy {id}");

        public Treasure Treasure(int id) => treasures.TryGetValue(id, out var t) ? t : throw new KeyNotFoundException($"The treasure table has no treasure {id}");

        public Door Door(int id) => doors.TryGetValue(id, out var d) ? d : throw new KeyNotFoundException($"The door table has no door {id}");
    }
}
