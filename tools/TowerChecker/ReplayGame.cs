using KVZ.Data;
using KVZ.Rules;
using KVZ.Tool;
using static TowerChecker.CellText;

namespace TowerChecker
{
    /// <summary>
    /// A game played one move at a time by the tower's rules, from a new game or a saved one, with what
    /// each move did told the way the checker tells it. A step is a direction button, a tap a tap on a
    /// cell, both in the path mode; the store can be used at any moment. Stamina at 0 or below loses
    /// the run, the stairs up of the top floor win it.
    /// </summary>
    public sealed class ReplayGame
    {
        private readonly TowerConfig config;
        private readonly User heroRecord;

        public ReplayGame(TowerConfig config, int topFloor) : this(config, topFloor, SavedGame.NewGame(config))
        {
        }

        public ReplayGame(TowerConfig config, int topFloor, SavedGame from)
        {
            this.config = config;
            heroRecord = from.Hero;
            var tables = new TowerTables(config.Enemies, config.Treasures, config.Doors, config.Floors.ConvertAll(f => f!), topFloor);
            State = Settle(TowerState.Open(tables, from.Hero, from.Floors, from.Floor));
            Lost = State.Hero.Strength <= 0;
        }

        private ReplayGame(ReplayGame other)
        {
            config = other.config;
            heroRecord = other.heroRecord;
            State = other.State;
            Won = other.Won;
            Lost = other.Lost;
        }

        public TowerState State { get; private set; }
        public bool Won { get; private set; }
        public bool Lost { get; private set; }

        public int Floor => State.Floor;
        public int Position => State.Position;
        public int Row => GameRules.Row(Position);
        public int Column => GameRules.Column(Position);
        public int FloorCount => State.FloorCount;
        public User Hero => State.HeroRecord(heroRecord);

        /// <summary>An independent copy of the game in its present state.</summary>
        public ReplayGame Clone() => new(this);

        public Cell CellAt(int floor, int index) => State.CellAt(floor, index);

        /// <summary>The game as its save files would hold it now: the hero on his cell, and the floors.</summary>
        public SavedGame Save() => new(Hero, State.FloorRecords(config.Floors.ConvertAll(f => f!)), Floor);

        /// <summary>Steps into the neighbouring cell (row, column) of the current floor with a direction button.</summary>
        public StepOutcome Step(int row, int column)
        {
            int dr = row - Row, dc = column - Column;
            if (row < 1 || row > GameRules.Rows || column < 1 || column > GameRules.Columns || Math.Abs(dr) + Math.Abs(dc) != 1)
                throw new ArgumentException($"({row},{column}) is not a neighbour of the hero's cell {Cell(Position)} on floor {Floor}");
            return Play(new TapDirection(dr, dc));
        }

        /// <summary>Taps the cell (row, column) of the current floor: the hero walks there when a path does.</summary>
        public StepOutcome Tap(int row, int column)
        {
            if (row < 1 || row > GameRules.Rows || column < 1 || column > GameRules.Columns)
                throw new ArgumentException($"({row},{column}) is not a cell of the floor");
            return Play(new TapCell(GameRules.Index(row, column)));
        }

        /// <summary>Buys one good; false (and nothing changes) when the gold is short.</summary>
        public bool Buy(StoreGood good)
        {
            var events = Apply(new Purchase(good));
            return !events.OfType<BuyRefused>().Any();
        }

        private StepOutcome Play(TowerAction action)
        {
            var events = Apply(action);
            var outcome = Tell(events);
            Won |= outcome.Kind == StepKind.Goal;
            return outcome;
        }

        private IReadOnlyList<TowerEvent> Apply(TowerAction action)
        {
            if (Won || Lost) throw new InvalidOperationException("the run is already over");
            var outcome = TowerRules.Apply(State, action);
            State = Settle(outcome.State);
            // Stamina spent in the middle of a walk opens the defeat window, whatever the walk gains after.
            Lost = State.Hero.Strength <= 0 || outcome.Events.Any(e => e is Exhausted);
            return outcome.Events;
        }

        // Between two of the player's moves a build's indicators have always come up.
        private static TowerState Settle(TowerState state) =>
            state.Visit.MovesPending ? TowerRules.Apply(state, new ShowMoves()).State : state;

        /// <summary>What the move did, in the checker's words: the most telling of its events first.</summary>
        private StepOutcome Tell(IReadOnlyList<TowerEvent> events)
        {
            var told = new List<(StepKind Kind, string Text)>();
            Point? walkedTo = null;
            foreach (var e in events)
            {
                switch (e)
                {
                    case Moved m: walkedTo = m.To; break;
                    case Took t: Add((StepKind.Took, $"take {config.Treasures[t.TreasureId].name} at {At(t.Cell)}")); break;
                    case Opened o: Add((StepKind.Opened, $"open {config.Doors[o.DoorId].name} at {At(o.Cell)}")); break;
                    case BattleBegun b:
                        Add((StepKind.Fought, $"fight {config.Enemies[b.EnemyId].name} at {At(b.Cell)} (-{b.Loss} hp, +{b.Gold} gold)"));
                        break;
                    case StoreOpened so: Add((StepKind.Store, $"visit the merchant at {At(so.Cell)}")); break;
                    case TopReached t: Add((StepKind.Goal, $"reach the stairs up of the top floor at {At(t.Cell)}")); break;
                    case FloorChanged f: Add((f.Arrival > 0 ? StepKind.StairsUp : StepKind.StairsDown, f.Arrival > 0 ? "stairs up" : "stairs down")); break;
                    case Refused r: Add(Refusal(r)); break;
                }
            }
            // A walk that went on past a cell that kept the hero in place ends where it took him.
            if (walkedTo is { } end && (told.Count == 0 || StepOutcome.KeepsInPlace(told[^1].Kind))) told.Add((StepKind.Walked, $"walk to {At(end)}"));
            if (told.Count == 0) return new(StepKind.Blocked, "blocked");
            var kind = told.Any(t => t.Kind == StepKind.Goal) ? StepKind.Goal : told[^1].Kind;
            return new(kind, string.Join(", ", told.Select(t => t.Text)));

            void Add((StepKind, string) item)
            {
                told.Add(item);
                walkedTo = null;
            }
        }

        private (StepKind, string) Refusal(Refused r)
        {
            string at = r.Cell is { } c ? At(c) : "the edge";
            var cell = r.Cell is { } p ? State.CellAt(p) : default;
            return r.TipId switch
            {
                CombatRule.TipAttackTooLow or CombatRule.TipHpTooLow =>
                    (StepKind.Refused, $"{(config.Enemies.TryGetValue(cell.Id, out var e) ? e.name : "the enemy")} at {at} refuses battle ({(r.TipId == CombatRule.TipAttackTooLow ? "attack" : "hit points")} too low)"),
                GameRules.TipNoWay => (StepKind.Blocked, $"blocked at {at}"),
                _ => (StepKind.NoKey, $"no key for {(config.Doors.TryGetValue(cell.Id, out var d) ? d.name : "the door")} at {at}"),
            };
        }

        private static string At(Point p) => Cell(GameRules.Index(p.x, p.y));

        public static User Copy(User u) => new()
        {
            id = u.id, name = u.name, hp = u.hp, attack = u.attack, defend = u.defend, money = u.money,
            strength = u.strength, posX = u.posX, posY = u.posY,
            yellowKey = u.yellowKey, blueKey = u.blueKey, redKey = u.redKey,
        };
    }
}
