/*
 * Holds the mutable state of one run: the hero, his floor and cell, the cells of every floor and
 * the Won and Lost flags. Step looks at the target cell's code and sends it to Take, Fight,
 * ChangeFloor or the door branch; moves within a floor end in Enter, which pays the step. All
 * stamina changes except the store's go through UpdateStrength, which sets Lost. Once Won or Lost
 * is set, Step and Buy throw, so callers must test the flags first. The configuration is only
 * read: cells and hero are copied at the start.
 */
using KVZ.Data;
using KVZ.Tool;
using static KVZ.Tool.GameRules;
using static TowerChecker.CellText;

namespace TowerChecker
{
    /// <summary>
    /// A game played one step at a time, from a new game or a saved one, under the floor controller's
    /// rules: every step enters a neighbour, as the direction buttons do. Treasures, doors and enemies
    /// are used up and replaced by their hidden content; stairs place the hero on the other floor's
    /// startIndex or endIndex; the store can be used at any moment. Stamina at 0 or below loses the run.
    /// </summary>
    public sealed class TowerPlay
    {
        private readonly TowerConfig config;
        private readonly int topFloor;
        /// <summary>
        /// Outer index is the floor number minus 1, inner index the cell. Clear overwrites entries
        /// of the inner arrays, so these must not be shared between games.
        /// </summary>
        private readonly List<GridItem[]> floors;

        public int Floor { get; private set; } = 1;
        public int Position { get; private set; }
        public User Hero { get; }
        public bool Won { get; private set; }
        public bool Lost { get; private set; }
        public int Row => GameRules.Row(Position);
        public int Column => GameRules.Column(Position);

        public TowerPlay(TowerConfig config, int topFloor) : this(config, topFloor, SavedGame.NewGame(config))
        {
        }

        public TowerPlay(TowerConfig config, int topFloor, SavedGame from)
        {
            this.config = config;
            this.topFloor = topFloor;
            floors = from.Floors.Select(f => f.gridInfo.Select(Copy).ToArray()).ToList();
            Hero = Copy(from.Hero);
            Floor = from.Floor;
            Position = Index(Hero.posX, Hero.posY);
            // A saved hero without stamina makes the run lost from the outset, so the first Step
            // or Buy throws.
            Lost = Hero.strength <= 0;
        }

        private TowerPlay(TowerPlay other)
        {
            config = other.config;
            topFloor = other.topFloor;
            // Cells are replaced, never changed, so the copies may share them.
            floors = other.floors.Select(f => (GridItem[])f.Clone()).ToList();
            Hero = Copy(other.Hero);
            Floor = other.Floor;
            Position = other.Position;
            Won = other.Won;
            Lost = other.Lost;
        }

        /// <summary>An independent copy of the game in its present state.</summary>
        public TowerPlay Clone() => new(this);

        public int FloorCount => floors.Count;

        public GridItem CellAt(int floor, int index) => floors[floor - 1][index];

        /// <summary>The game as its save files would hold it now: the hero on his cell, and the floors.</summary>
        public SavedGame Save()
        {
            // During play only Position is kept up to date; posX and posY of Hero still hold the
            // starting cell, so they are set on the copy here.
            var hero = Copy(Hero);
            (hero.posX, hero.posY) = (Row, Column);
            var saved = new List<Checkpoint>();
            for (int f = 0; f < floors.Count; f++)
            {
                // Ids, names and arrival cells do not change in play and are taken from the
                // configuration; only the grid comes from the run. This needs every configured
                // floor to be mapped.
                var original = config.Floors[f]!;
                saved.Add(new Checkpoint
                {
                    id = original.id, name = original.name, baseMap = original.baseMap,
                    startIndex = original.startIndex, endIndex = original.endIndex,
                    gridInfo = floors[f].Select(Copy).ToList(),
                });
            }
            return new SavedGame(hero, saved, Floor);
        }

        /// <summary>Steps into the neighbouring cell (row, column) of the current floor.</summary>
        public StepOutcome Step(int row, int column)
        {
            if (Won || Lost) throw new InvalidOperationException("the run is already over");
            // The row and column differences must add up to exactly 1. From (5,5), (5,6) gives 0 +
            // 1 and is allowed, the diagonal (6,6) gives 2 and the hero's own cell gives 0, so
            // both are rejected.
            if (row < 1 || row > Rows || column < 1 || column > Columns || Math.Abs(row - Row) + Math.Abs(column - Column) != 1)
                throw new ArgumentException($"({row},{column}) is not a neighbour of the hero's cell {Cell(Position)} on floor {Floor}");
            int target = Index(row, column);
            var cell = floors[Floor - 1][target];
            string at = Cell(target);
            switch (cell.type)
            {
                case FloorCell:
                    Enter(target);
                    return new(StepKind.Walked, $"walk to {at}");
                case TreasureCell:
                    // The tables are indexed directly here and in the cases below, so an id
                    // without a row throws; TowerValidator reports such ids beforehand.
                    return Take(target, config.Treasures[cell.id], at);
                case DoorCell:
                {
                    var door = config.Doors[cell.id];
                    // A refused door costs neither stamina nor a move. A door type other than 1 to
                    // 3 counts as zero keys and so stays shut.
                    if (KeyCount(door.type) <= 0) return new(StepKind.NoKey, $"no key for {door.name} at {at}");
                    AddKey(door.type, -1);
                    Clear(target);
                    Enter(target);
                    return new(StepKind.Opened, $"open {door.name} at {at}");
                }
                case EnemyCell:
                    return Fight(target, config.Enemies[cell.id], at);
                case Merchant:
                    return new(StepKind.Store, $"visit the merchant at {at}");
                case StairsUp:
                    // The goal is tested before any cost is paid, so the last stairs take no
                    // stamina, and a hero with 1 left still wins. Floors above topFloor are not
                    // entered even when they exist.
                    if (Floor == topFloor)
                    {
                        Won = true;
                        return new(StepKind.Goal, $"reach the stairs up of the top floor at {at}");
                    }
                    // Going up arrives at the next floor's startIndex, going down at the lower
                    // floor's endIndex, so the hero comes out at the matching end of the floor.
                    ChangeFloor(Floor + 1, config.Floor(Floor + 1)!.startIndex, -StairsUpCost);
                    return new(StepKind.StairsUp, "stairs up");
                case StairsDown:
                    if (Floor == 1) throw new InvalidOperationException("the stairs down of floor 1 lead to floor 0, which does not exist");
                    ChangeFloor(Floor - 1, config.Floor(Floor - 1)!.endIndex, -StairsDownCost);
                    return new(StepKind.StairsDown, "stairs down");
                default:
                    // Any other code, such as a wall, leaves the hero in place and costs nothing.
                    return new(StepKind.Blocked, $"blocked at {at}");
            }
        }

        /// <summary>Buys one good; false (and nothing changes) when the gold is short.</summary>
        public bool Buy(StoreGood good)
        {
            if (Won || Lost) throw new InvalidOperationException("the run is already over");
            if (Hero.money < good.Price) return false;
            Hero.money -= good.Price;
            Hero.hp += good.Hp;
            Hero.attack += good.Attack;
            Hero.defend += good.Defend;
            // Stamina is added directly, because the run is not lost at this point and the goods
            // only add to it.
            Hero.strength += good.Strength;
            return true;
        }

        private StepOutcome Take(int target, Treasure t, string at)
        {
            var gain = TreasureGain.Of(t);
            AddKey(gain.Key, 1);
            Hero.hp += gain.Hp;
            Hero.attack += gain.Attack;
            Hero.defend += gain.Defend;
            // Gained stamina must be added before Enter pays for the step: a hero on his last
            // stamina can be kept alive by what he takes. In the reverse order the step would set
            // Lost, which nothing resets.
            if (gain.Strength != 0) UpdateStrength(gain.Strength);
            Clear(target);
            Enter(target);
            return new(StepKind.Took, $"take {t.name} at {at}");
        }

        private StepOutcome Fight(int target, Enemy enemy, string at)
        {
            // Zero admits the hero to the fight; any other value refuses it, and he then keeps his
            // cell, hit points and stamina.
            int tip = CombatRule.Admission(Hero, enemy);
            if (tip != 0)
                return new(StepKind.Refused, $"{enemy.name} at {at} refuses battle ({(tip == CombatRule.TipAttackTooLow ? "attack" : "hit points")} too low)");
            // The loss is worked out from the hero as he enters the fight, before any of his
            // numbers change. Winning still costs a step, so a won fight can end the run through
            // stamina.
            int loss = CombatRule.Loss(Hero, enemy);
            Clear(target);
            Enter(target);
            Hero.hp -= loss;
            Hero.money += enemy.gold;
            return new(StepKind.Fought, $"fight {enemy.name} at {at} (-{loss} hp, +{enemy.gold} gold)");
        }

        private void ChangeFloor(int floor, int index, int cost)
        {
            // Position is set without Enter, so the stairs' cost replaces the step cost, and
            // whatever the arrival cell holds is not triggered. That is why arrival cells have to
            // be floor cells.
            Floor = floor;
            Position = index;
            UpdateStrength(cost);
        }

        private void Enter(int target)
        {
            Position = target;
            UpdateStrength(-StepCost);
        }

        private void UpdateStrength(int change)
        {
            Hero.strength += change;
            // Lost is only ever set here, not cleared, so later gains cannot revive a run.
            if (Hero.strength <= 0) Lost = true;
        }

        /// <summary>The cell's content is used up: its hidden content (or a floor cell) takes its place.</summary>
        private void Clear(int target)
        {
            floors[Floor - 1][target] = Cleared(floors[Floor - 1][target]);
        }

        private int KeyCount(int type) => type switch { 1 => Hero.yellowKey, 2 => Hero.blueKey, 3 => Hero.redKey, _ => 0 };

        private void AddKey(int type, int count)
        {
            // Take calls this for every treasure; one that gives no key has kind 0, which matches
            // no case and changes nothing.
            switch (type)
            {
                case 1: Hero.yellowKey += count; break;
                case 2: Hero.blueKey += count; break;
                case 3: Hero.redKey += count; break;
            }
        }

        private static GridItem Copy(GridItem c) => new() { id = c.id, type = c.type, hideID = c.hideID };

        public static User Copy(User u) => new()
        {
            id = u.id, name = u.name, hp = u.hp, attack = u.attack, defend = u.defend, money = u.money,
            strength = u.strength, posX = u.posX, posY = u.posY,
            yellowKey = u.yellowKey, blueKey = u.blueKey, redKey = u.redKey,
        };
    }
}
