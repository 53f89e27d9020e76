using KVZ.Data;
using KVZ.Tool;

namespace KVZ.Towers
{
    /// <summary>
    /// One attempt at a tower: the floors carved and filled, the enemies' numbers set from what the hero
    /// can have gathered by the time he meets them. The boss in front of the last stairs is left for
    /// the generator to weigh against the route the search finds.
    /// </summary>
    internal sealed class TowerDraft
    {
        public User Hero { get; } = new() { id = 1, name = "Hero", hp = 1000, attack = 10, defend = 10 };
        public List<Checkpoint> Floors { get; } = new();
        public Dictionary<int, Enemy> Enemies { get; } = new();
        public Dictionary<int, Treasure> Treasures { get; } = TowerRows.Treasures.ToDictionary(t => t.id);
        public Dictionary<int, Door> Doors { get; } = TowerRows.Doors.ToDictionary(d => d.id);
        public Enemy Boss => Enemies[TowerRows.Boss];
        /// <summary>Cells that can be used up, hidden contents included.</summary>
        public int ContentCells { get; private set; }

        public static TowerDraft? Make(TowerDice dice, int floorCount)
        {
            var draft = new TowerDraft();
            var names = new HashSet<string>();
            int attack = draft.Hero.attack, defend = draft.Hero.defend;
            int entry = dice.Range(30, 36);
            // The enemy kinds climb the ladder: each floor its share, the strongest of them its keeper.
            var kinds = Split(TowerRows.Ladder, floorCount);
            int stamina = 0;
            for (int f = 1; f <= floorCount; f++)
            {
                var style = (FloorStyle)dice.Range(0, 3);
                FloorPlan? plan = null;
                for (int tries = 0; tries < 8 && plan == null; tries++)
                    plan = FloorPlan.Carve(dice, style, entry, f > 1);
                if (plan == null) return null;
                var floor = new FloorFill(dice, plan, f, f == floorCount);
                floor.Place(kinds[f - 1], t => draft.Treasures[t].attack);
                stamina += floor.Walk;
                var (gainA, gainD) = floor.Gains(draft.Treasures);
                draft.SetEnemies(dice, kinds[f - 1], f, attack, defend, gainA, gainD, floor.AttackBefore);
                attack += gainA;
                defend += gainD;
                draft.ContentCells += floor.ContentCells;
                draft.Floors.Add(new Checkpoint
                {
                    id = f, name = TowerRows.FloorName(dice, names), baseMap = 0,
                    startIndex = plan.Arrival, endIndex = f == floorCount ? plan.Arrival : plan.BesideUp,
                    gridInfo = floor.Cells,
                });
                if (f == 1) (draft.Hero.posX, draft.Hero.posY) = (GameRules.Row(plan.Arrival), GameRules.Column(plan.Arrival));
                entry = FloorPlan.Junction(plan.StairsUp);
            }
            // Enough stamina for a thorough climb and a little more; the food on the floors is the rest.
            draft.Hero.strength = stamina + 40;
            draft.Enemies[TowerRows.Boss] = TowerRows.Enemy(TowerRows.Boss, 1, 0, 0, 0);
            return draft;
        }

        private static List<int[]> Split(int[] ladder, int floors)
        {
            var parts = new List<int[]>();
            for (int f = 0; f < floors; f++)
            {
                int from = ladder.Length * f / floors, to = ladder.Length * (f + 1) / floors;
                parts.Add(ladder[from..to]);
            }
            return parts;
        }

        /// <summary>
        /// Numbers for the floor's kinds: the weakest is hurt by the hero as he arrives, the strongest
        /// wants most of what the floor gives; each takes a few strikes and bites a little harder than
        /// the hero's defence at that point.
        /// </summary>
        private void SetEnemies(TowerDice dice, int[] kinds, int floor, int attack, int defend, int gainA, int gainD, int[] attackBefore)
        {
            for (int k = 0; k < kinds.Length; k++)
            {
                int share = kinds.Length == 1 ? 100 : 100 * k / (kinds.Length - 1);
                bool keeper = k == kinds.Length - 1;
                int a = attack + Math.Min(gainA * share * 7 / 1000, attackBefore[k]);
                int d = defend + gainD * share * 7 / 1000;
                int damage = dice.Range(3, 8);
                int strikes = dice.Range(2, 5) + share / 50 + (keeper ? 2 : 0);
                int bite = 3 + 3 * floor + share * (6 + 3 * floor) / 100 + dice.Range(0, 5);
                int gold = 1 + floor / 2 + share * 3 / 100;
                Enemies[kinds[k]] = TowerRows.Enemy(kinds[k], strikes * damage, d + bite, Math.Max(0, a - damage), gold);
            }
        }
    }
}
