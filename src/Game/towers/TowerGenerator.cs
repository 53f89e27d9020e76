using System.Diagnostics;
using System.Text;
using KVZ.Data;
using KVZ.Rules;
using KVZ.Solver;
using KVZ.Tool;

namespace KVZ.Towers
{
    /// <summary>
    /// Makes new towers from a seed, in the configuration's format, each one searched by the route
    /// search and kept only when it can be won, and won narrowly: the boss before the last stairs is
    /// weighed against the best route found until that route ends with at most
    /// <see cref="MostHpLeft"/> of the starting hit points, and the route must use up most of what
    /// the tower holds. The same seed gives the same bytes: no clock and no file has a say in them.
    /// </summary>
    public static class TowerGenerator
    {
        public const int MaxFloors = 6;
        /// <summary>The share of the starting hit points, in percent, that a winning route may keep at most.</summary>
        public const int MostHpLeft = 30;
        /// <summary>The share of the cells with something in them, in percent, that the route must use up at least.</summary>
        public const int LeastUsed = 60;
        // Where the weighing aims, well inside the bound and clear of a boss that cannot be beaten.
        private const int AimHpLeft = 15;
        private const int Attempts = 60;
        private const int Weighings = 10;

        /// <summary>
        /// The search the generator weighs its towers with: the checker's own, first beams included, so a
        /// route found here is the route the checker finds; no time limit, so that a busy machine makes
        /// the same tower as an idle one.
        /// </summary>
        private static readonly SearchOptions Search = new()
        {
            BeamWidths = [10, 20, 40, 80],
            ExactBudget = new SearchOptions().ExactFirst,
            TimeLimit = TimeSpan.FromDays(1),
        };

        /// <summary>The configuration file of the tower with this seed.</summary>
        public static byte[] Generate(int seed, int floors = 3) => Build(seed, floors).Bytes;

        /// <summary>The tower with this seed, with the route that wins it and what that route leaves.</summary>
        public static GeneratedTower Build(int seed, int floors = 3)
        {
            if (floors is < 1 or > MaxFloors)
                throw new ArgumentOutOfRangeException(nameof(floors), floors, $"a tower has 1 to {MaxFloors} floors");
            var clock = Stopwatch.StartNew();
            int searches = 0;
            for (int attempt = 0; attempt < Attempts; attempt++)
            {
                var dice = TowerDice.For(seed, attempt);
                var draft = TowerDraft.Make(dice, floors);
                if (draft == null) continue;
                var won = Weigh(draft, dice, ref searches);
                if (won == null) continue;
                won = Shorten(draft, won.Value, ref searches);
                return new GeneratedTower
                {
                    Seed = seed, FloorCount = floors, Attempts = attempt + 1, Searches = searches,
                    Bytes = Write(draft), Route = won.Value.Result, StartHp = draft.Hero.hp, StartStamina = draft.Hero.strength,
                    ContentCells = draft.ContentCells, UsedCells = won.Value.Used, Elapsed = clock.Elapsed,
                };
            }
            throw new InvalidOperationException($"no tower of {floors} floors came out winnable and tight for seed {seed}");
        }

        /// <summary>
        /// Sets the boss so that the best route found ends near <see cref="AimHpLeft"/> percent: first a
        /// route past a harmless boss says what the hero can bring to him; his defence is then set just
        /// under that attack, so every point of it counts, and his bite is searched between harmless
        /// and unbeatable. Null when the tower cannot be won or the route leaves too much unused.
        /// </summary>
        private static (SolverResult Result, int Used)? Weigh(TowerDraft draft, TowerDice dice, ref int searches)
        {
            var free = Solve(draft, ref searches);
            if (!free.Found) return null;
            var hero = free.End;
            int start = draft.Hero.hp;
            int aim = start * AimHpLeft / 100;
            int spare = hero.Hp + (int)(HeroPrices.HpPerGold * hero.Gold) - aim;
            var boss = draft.Boss;
            int damage = dice.Range(3, 6), strikes = dice.Range(12, 19);
            boss.defend = Math.Max(0, hero.Attack - damage);
            boss.hp = strikes * (hero.Attack - boss.defend);
            boss.gold = 0;
            // Bites: low is known to leave too much (or to be the harmless start), high is known to be too
            // much. A stronger boss makes the route gather more, so the hit points fall slower than the
            // bite rises: after the first guess the next comes from the last two routes, rising at most
            // to twice the bite, since a boss too strong costs the longest search of all.
            int most = start * MostHpLeft / 100;
            int low = 0, lowHp = spare + aim, high = int.MaxValue / 2;
            int bite = Math.Max(1, (spare + strikes - 2) / (strikes - 1));
            for (int i = 0; i < Weighings; i++)
            {
                boss.attack = hero.Defend + bite;
                var result = Solve(draft, ref searches);
                if (result.Found && result.End.Hp <= most)
                    return Passes(draft, result, out int used) ? (result, used) : null;
                if (result.Found)
                {
                    int hp = result.End.Hp;
                    // Where the line through this route and the last one that left more meets the aim.
                    if (hp >= lowHp) (low, lowHp) = (0, spare + aim);
                    long next = bite + (long)(hp - aim) * (bite - low) / Math.Max(1, lowHp - hp);
                    (low, lowHp) = (bite, hp);
                    bite = (int)Math.Min(Math.Min(next, 2L * bite), high - 1L);
                    if (bite <= low) bite = (low + high) / 2;
                }
                else
                {
                    high = bite;
                    bite = (low + high) / 2;
                }
                if (bite <= low || bite >= high) return null;
            }
            return null;
        }

        /// <summary>
        /// Takes from the hero's starting stamina what the route left over, all but a margin, and
        /// searches again: stamina to spare makes a climb as easy as hit points to spare. The old
        /// stamina stays when the tower no longer passes with less.
        /// </summary>
        private static (SolverResult Result, int Used) Shorten(TowerDraft draft, (SolverResult Result, int Used) won, ref int searches)
        {
            int before = draft.Hero.strength, left = won.Result.End.Strength;
            int margin = Math.Max(20, (before - left) / 10);
            if (left <= margin) return won;
            draft.Hero.strength = before - left + margin;
            var result = Solve(draft, ref searches);
            if (Passes(draft, result, out int used)) return (result, used);
            draft.Hero.strength = before;
            return won;
        }

        /// <summary>Whether the route wins with at most <see cref="MostHpLeft"/> percent and uses up most of the tower.</summary>
        private static bool Passes(TowerDraft draft, SolverResult result, out int used)
        {
            used = 0;
            if (!result.Found || result.End.Hp * 100 > MostHpLeft * draft.Hero.hp) return false;
            used = Used(draft, result);
            return used * 100 >= LeastUsed * draft.ContentCells;
        }

        private static SolverResult Solve(TowerDraft draft, ref int searches)
        {
            searches++;
            var tower = SolverTower.NewGame(draft.Hero, draft.Floors, draft.Enemies, draft.Treasures, draft.Doors, draft.Floors.Count);
            return RouteSolver.Run(tower, Search);
        }

        /// <summary>Plays the route by the rules and counts the cells it uses up.</summary>
        private static int Used(TowerDraft draft, SolverResult result)
        {
            var tables = new TowerTables(draft.Enemies, draft.Treasures, draft.Doors, draft.Floors, draft.Floors.Count);
            var state = TowerState.Open(tables, draft.Hero, draft.Floors, 1);
            int used = 0;
            foreach (var move in result.Route)
            {
                if (state.Visit.MovesPending) state = TowerRules.Apply(state, new ShowMoves()).State;
                TowerAction action = move switch
                {
                    StepMove s => new TapDirection(s.Row - GameRules.Row(state.Position), s.Column - GameRules.Column(state.Position)),
                    TapMove t => new TapCell(GameRules.Index(t.Row, t.Column)),
                    BuyMove b => new Purchase(b.Good),
                    _ => throw new ArgumentException($"unknown move {move}", nameof(result)),
                };
                var outcome = TowerRules.Apply(state, action);
                used += outcome.Events.Count(e => e is Cleared);
                state = outcome.State;
            }
            return used;
        }

        /// <summary>The configuration in the shipped file's layout: a floor's row of cells to a line.</summary>
        private static byte[] Write(TowerDraft draft)
        {
            var text = new StringBuilder();
            text.Append("{\n  \"userInfo\": ").Append(JsonMapper.ToJson(draft.Hero)).Append(",\n");
            text.Append("  \"checkpointInfo\": {\"data\": [\n");
            for (int f = 0; f < draft.Floors.Count; f++)
            {
                var floor = draft.Floors[f];
                text.Append("    {\n      \"id\": ").Append(floor.id)
                    .Append(", \"name\": ").Append(JsonMapper.ToJson(floor.name))
                    .Append(", \"baseMap\": ").Append(floor.baseMap)
                    .Append(", \"startIndex\": ").Append(floor.startIndex)
                    .Append(", \"endIndex\": ").Append(floor.endIndex)
                    .Append(",\n      \"gridInfo\": [\n");
                for (int c = 0; c < floor.gridInfo.Count; c++)
                {
                    if (c % GameRules.Columns == 0) text.Append("        ");
                    text.Append(JsonMapper.ToJson(floor.gridInfo[c]));
                    if (c < floor.gridInfo.Count - 1) text.Append(c % GameRules.Columns == GameRules.Columns - 1 ? ",\n" : ", ");
                }
                text.Append("\n      ]\n    }").Append(f < draft.Floors.Count - 1 ? ",\n" : "\n");
            }
            text.Append("  ]},\n");
            Rows(text, "enemyInfo", draft.Enemies.Values.OrderBy(e => e.id).Cast<object>());
            text.Append(",\n");
            Rows(text, "treasureInfo", TowerRows.Treasures);
            text.Append(",\n");
            Rows(text, "doorInfo", TowerRows.Doors);
            text.Append("\n}\n");
            return Encoding.UTF8.GetBytes(text.ToString());
        }

        private static void Rows(StringBuilder text, string name, IEnumerable<object> rows)
        {
            text.Append("  \"").Append(name).Append("\": [\n");
            text.AppendJoin(",\n", rows.Select(r => "    " + JsonMapper.ToJson(r)));
            text.Append("\n  ]");
        }
    }
}
