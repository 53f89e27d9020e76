using KVZ.Data;
using KVZ.Tool;

namespace KVZ.Towers
{
    /// <summary>
    /// What a carved floor holds. The treasures lie in the dead ends, the sword or shield in the deepest;
    /// enemies and doors guard the side passages that lead to them and stand here and there on the way
    /// to the stairs; every door's key lies where the hero can fetch it without that door. The floor's
    /// keeper stands on the junction before the stairs up, and on the top floor the boss on the cell
    /// beside them.
    /// </summary>
    internal sealed class FloorFill
    {
        // The pictures under Sprite/Floor that the shipped tower draws its walls and stairs with.
        private const int WallPicture = 6, StairsUpPicture = 10, StairsDownPicture = 11;

        private readonly TowerDice dice;
        private readonly FloorPlan plan;
        private readonly int floor;
        private readonly bool top;
        private readonly int[] type = new int[GameRules.CellCount];
        private readonly int[] id = new int[GameRules.CellCount];
        private readonly int[] hide = new int[GameRules.CellCount];
        private readonly bool[] onWay = new bool[GameRules.CellCount];
        private readonly List<int>[] children = new List<int>[GameRules.CellCount];
        private readonly List<int> treasures = new();

        public FloorFill(TowerDice dice, FloorPlan plan, int floor, bool top)
        {
            this.dice = dice;
            this.plan = plan;
            this.floor = floor;
            this.top = top;
            for (int c = 0; c < GameRules.CellCount; c++)
            {
                children[c] = new();
                (type[c], id[c]) = plan.Open[c] ? (GameRules.FloorCell, 0) : (GameRules.Wall, WallPicture);
            }
            for (int c = 0; c < GameRules.CellCount; c++)
                if (plan.Parent[c] >= 0) children[plan.Parent[c]].Add(c);
            for (int c = plan.BesideUp; c >= 0; c = plan.Parent[c]) onWay[c] = true;
            (type[plan.StairsUp], id[plan.StairsUp]) = (GameRules.StairsUp, StairsUpPicture);
            if (plan.StairsDown >= 0) (type[plan.StairsDown], id[plan.StairsDown]) = (GameRules.StairsDown, StairsDownPicture);
        }

        public List<GridItem> Cells => Enumerable.Range(0, GameRules.CellCount)
            .Select(c => new GridItem { id = id[c], type = type[c], hideID = hide[c] }).ToList();

        /// <summary>Cells that can be used up, with what they hide.</summary>
        public int ContentCells => Enumerable.Range(0, GameRules.CellCount)
            .Sum(c => (GameRules.IsClearable(type[c]) ? 1 : 0) + (hide[c] >= 1000 ? 1 : 0));

        /// <summary>Stamina a hero needs to clear the floor: every open cell walked about twice.</summary>
        public int Walk => 2 * plan.Open.Count(o => o) + GameRules.StairsUpCost;

        /// <summary>Attack and defence the floor's treasures give.</summary>
        public (int Attack, int Defend) Gains(IReadOnlyDictionary<int, Treasure> table) =>
            (treasures.Sum(t => table[t].attack), treasures.Sum(t => table[t].defend));

        private bool Free(int c) => plan.Open[c] && type[c] == GameRules.FloorCell && c != plan.Arrival
            && c != plan.BesideUp && c != plan.BeforeUp && plan.Depth[c] >= 0;

        public void Place(int[] kinds, Func<int, int> attackOf)
        {
            var items = new List<int>();
            for (int i = dice.Range(2, 5); i > 0; i--) items.Add(TowerRows.Ruby);
            for (int i = dice.Range(2, 5); i > 0; i--) items.Add(TowerRows.Sapphire);
            for (int i = dice.Range(3, 6); i > 0; i--) items.Add(TowerRows.SmallPotion);
            if (floor > 1 && dice.Chance(50)) items.Add(TowerRows.BigPotion);
            for (int i = dice.Range(1, 3); i > 0; i--) items.Add(dice.Chance(60) ? TowerRows.Apple : TowerRows.Bun);
            if (dice.Chance(25)) items.Add(TowerRows.Steak);
            dice.Shuffle(items);
            items.Insert(0, TowerRows.Equipment[(floor - 1) % TowerRows.Equipment.Length]);

            // Dead ends, deepest first for the prize, then in any order; then the rest of the side passages.
            var ends = Enumerable.Range(0, GameRules.CellCount).Where(c => Free(c) && children[c].Count == 0).ToList();
            var deepest = ends.OrderByDescending(c => plan.Depth[c]).ThenBy(c => c).ToList();
            var spots = new List<int>();
            if (deepest.Count > 0) spots.Add(deepest[0]);
            var rest = ends.Where(c => spots.Count == 0 || c != spots[0]).ToList();
            dice.Shuffle(rest);
            spots.AddRange(rest);
            var side = Enumerable.Range(0, GameRules.CellCount).Where(c => Free(c) && !onWay[c] && !spots.Contains(c)).ToList();
            dice.Shuffle(side);
            spots.AddRange(side);
            for (int i = 0; i < items.Count && i < spots.Count; i++) Put(spots[i], GameRules.TreasureCell, items[i]);

            // Guards: at the mouth of every side passage that leads to a treasure, an enemy or a door.
            var doors = new List<int>();
            var mouths = new SortedSet<int>();
            foreach (int t in Enumerable.Range(0, GameRules.CellCount).Where(c => type[c] == GameRules.TreasureCell).ToList())
            {
                int c = t;
                while (plan.Parent[c] >= 0 && !onWay[plan.Parent[c]]) c = plan.Parent[c];
                if (c != t && Free(c)) mouths.Add(c);
                // Some treasures have a guard of their own just before them.
                int before = plan.Parent[t];
                if (before >= 0 && Free(before) && !onWay[before] && dice.Chance(35)) Put(before, GameRules.EnemyCell, Enemy);
            }
            foreach (int m in mouths)
            {
                if (!Free(m)) continue;
                int roll = dice.Range(0, 100);
                if (roll < 30) doors.Add(m);
                else if (roll < 90) Put(m, GameRules.EnemyCell, Enemy);
            }
            // On the way to the stairs: a few enemies, and now and then a door.
            foreach (int c in Enumerable.Range(0, GameRules.CellCount).Where(c => onWay[c] && Free(c) && plan.Depth[c] >= 3))
            {
                if (FloorPlan.IsJunction(c)) continue;
                int roll = dice.Range(0, 100);
                if (roll < 8) doors.Add(c);
                else if (roll < 38) Put(c, GameRules.EnemyCell, Enemy);
            }
            // Some treasures lie under an enemy: beaten, it leaves them behind.
            foreach (int t in Enumerable.Range(0, GameRules.CellCount).Where(c => type[c] == GameRules.TreasureCell).ToList())
                if (id[t] != TowerRows.Equipment[(floor - 1) % TowerRows.Equipment.Length] && dice.Chance(20))
                {
                    int item = id[t];
                    Put(t, GameRules.EnemyCell, Enemy);
                    hide[t] = item;
                    treasures.Add(item);
                }

            // Doors, nearest first, each with a key that can be reached with the keys of the doors before it.
            doors.Sort((a, b) => plan.Depth[a] != plan.Depth[b] ? plan.Depth[a].CompareTo(plan.Depth[b]) : a.CompareTo(b));
            var opened = new HashSet<int>();
            foreach (int door in doors)
            {
                Put(door, GameRules.DoorCell, TowerRows.YellowDoor);
                var reachable = Enumerable.Range(0, GameRules.CellCount)
                    .Where(c => Free(c) && Behind(c).All(opened.Contains)).ToList();
                var off = reachable.Where(c => !onWay[c]).ToList();
                var choice = off.Count > 0 ? off : reachable;
                if (choice.Count == 0)
                {
                    Put(door, GameRules.EnemyCell, Enemy);
                    continue;
                }
                Put(dice.Pick(choice), GameRules.TreasureCell, TowerRows.YellowKey);
                opened.Add(door);
            }

            // The kinds grow stronger with the distance from the arrival; the keeper is the strongest,
            // and on the top floor the boss stands beside the last stairs.
            var enemies = Enumerable.Range(0, GameRules.CellCount).Where(c => type[c] == GameRules.EnemyCell)
                .OrderBy(c => plan.Depth[c]).ThenBy(c => c).ToList();
            for (int i = 0; i < enemies.Count; i++)
                id[enemies[i]] = kinds[kinds.Length == 1 ? 0 : i * (kinds.Length - 1) / enemies.Count];
            Put(plan.BeforeUp, GameRules.EnemyCell, kinds[^1]);
            if (top) Put(plan.BesideUp, GameRules.EnemyCell, TowerRows.Boss);
            // What the hero can have picked up before he first meets each kind: the treasures that lie nearer.
            AttackBefore = new int[kinds.Length];
            for (int k = 0; k < kinds.Length; k++)
            {
                int nearest = Enumerable.Range(0, GameRules.CellCount).Where(c => type[c] == GameRules.EnemyCell && id[c] == kinds[k])
                    .Select(c => plan.Depth[c]).DefaultIfEmpty(int.MaxValue).Min();
                AttackBefore[k] = Enumerable.Range(0, GameRules.CellCount)
                    .Where(c => type[c] == GameRules.TreasureCell && plan.Depth[c] < nearest)
                    .Sum(c => attackOf(id[c]));
            }
        }

        /// <summary>Per kind of the floor: the attack the treasures nearer than its nearest enemy give.</summary>
        public int[] AttackBefore { get; private set; } = [];

        /// <summary>The doors on the way from the arrival to the cell.</summary>
        private IEnumerable<int> Behind(int c)
        {
            for (int p = plan.Parent[c]; p >= 0; p = plan.Parent[p])
                if (type[p] == GameRules.DoorCell) yield return p;
        }

        // Enemies are placed first and given their kinds once all are known.
        private const int Enemy = 0;

        private void Put(int c, int code, int what)
        {
            if (type[c] == GameRules.TreasureCell) treasures.Remove(id[c]);
            (type[c], id[c]) = (code, what);
            if (code == GameRules.TreasureCell) treasures.Add(what);
        }
    }
}
