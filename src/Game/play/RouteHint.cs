using System.Text;
using KVZ.Data;
using KVZ.Rules;
using KVZ.Solver;
using KVZ.Tool;

namespace KVZ.Manager
{
    /// <summary>
    /// A hint made from a winning route: its next few moves that do something (a treasure, door, enemy,
    /// the stairs or a purchase) as one log message, the moves up to the first of them, and the cell
    /// that first one is on.
    /// </summary>
    public sealed record RouteHint(string Text, IReadOnlyList<RouteMove> Moves, (int Row, int Column)? Target)
    {
        /// <summary>How many moves the message names.</summary>
        public const int NamedMoves = 3;

        /// <summary>The log draws a line whole, no wider than its longest treasure message.</summary>
        public const int LineWidth = 30;

        /// <param name="columns">The characters a line of the log holds.</param>
        /// <param name="rows">The lines the log shows at once: a move is named only while the whole hint fits them.</param>
        public static RouteHint Of(TowerState state, IReadOnlyList<RouteMove> route, int columns = LineWidth, int rows = int.MaxValue)
        {
            columns = Math.Clamp(columns, 12, LineWidth);
            // The route is played by the rules from the state it was found from, so each move is named by
            // what it does there.
            var play = RoutePlan.Ready(state);
            var named = new List<string>();
            var moves = new List<RouteMove>();
            (int, int)? target = null;
            foreach (var move in route)
            {
                if (named.Count == 0) moves.Add(move);
                int floor = play.Floor;
                Point? cell = move switch
                {
                    StepMove s => new Point(s.Row, s.Column),
                    TapMove t => new Point(t.Row, t.Column),
                    _ => null,
                };
                var outcome = TowerRules.Apply(play, RoutePlan.Action(play, move));
                play = RoutePlan.Ready(outcome.State);
                var what = outcome.Events.Select(e => Name(e, state, floor, cell)).FirstOrDefault(n => n != null);
                if (what == null) continue;
                if (target == null && cell is { } c) target = (c.x, c.y);
                bool fits = named.Count == 0 || Lines(Said(named.Append(what), columns)) <= rows;
                if (named.Count < NamedMoves && fits) named.Add(what);
                // Purchases first: the walk after them still shows where it leads.
                if ((named.Count == NamedMoves || !fits) && target != null) break;
            }
            return new RouteHint(Said(named, columns), moves, target);
        }

        /// <summary>
        /// What the event does, as the hint says it, or null for what it does not name (a step, a counter).
        /// A treasure, door or enemy still hidden in the game the hint is given for is named by what the
        /// player sees on its cell: "take what the [Slime] hides", not the key under the enemy.
        /// </summary>
        private static string? Name(TowerEvent e, TowerState shown, int floor, Point? moveCell)
        {
            string At(Point p) => $" at row {p.x}, column {p.y}" + (floor != shown.Floor ? $" on floor {floor}" : "");
            return e switch
            {
                Bought b => $"buy {Article(b.Good.Name)} {Named("yellow", b.Good.Name)} in the Shop",
                Took t => "take " + Seen(t.Cell, new Cell(GameRules.TreasureCell, t.TreasureId, 0)) + At(t.Cell),
                Opened o => "open " + Seen(o.Cell, new Cell(GameRules.DoorCell, o.DoorId, 0)) + At(o.Cell),
                BattleBegun b => "fight " + Seen(b.Cell, new Cell(GameRules.EnemyCell, b.EnemyId, 0)) + At(b.Cell),
                FloorChanged { Arrival: > 0 } when moveCell is { } stairs => "take the stairs up" + At(stairs),
                FloorChanged when moveCell is { } stairs => "take the stairs down" + At(stairs),
                _ => null,
            };

            // "the [name]" when the cell shows it now, otherwise what hides it.
            string Seen(Point p, Cell used)
            {
                var now = shown.CellAt(floor, GameRules.Index(p.x, p.y));
                return now.Type == used.Type && now.Id == used.Id ? "the " + Content(used) : "what the " + Content(now) + " hides";
            }
        }

        /// <summary>A treasure's, door's or enemy's name in its colour, as the log shows it.</summary>
        private static string Content(Cell cell)
        {
            var tables = ConfigData.Instance;
            return cell.Type switch
            {
                GameRules.EnemyCell => Named("purple", tables.GetOneEnemyByID(cell.Id).name),
                GameRules.TreasureCell => Named(KeyColour(tables.GetOneTreasureByID(cell.Id).type, "yellow"), tables.GetOneTreasureByID(cell.Id).name),
                GameRules.DoorCell => Named(KeyColour(tables.GetOneDoorByID(cell.Id).type, "yellow"), tables.GetOneDoorByID(cell.Id).name),
                _ => "cell",
            };
        }

        /// <summary>"an" before a name said with a vowel first (an Apple), "a" before the others.</summary>
        public static string Article(string name) => name.Length > 0 && "AEIOUaeiou".Contains(name[0], StringComparison.Ordinal) ? "an" : "a";

        private static string KeyColour(int type, string otherwise) => type switch
        {
            GameRules.YellowKey => "yellow",
            GameRules.BlueKey => "green",
            GameRules.RedKey => "red",
            _ => otherwise,
        };

        private static string Named(string colour, string name) => $"<color={colour}>[{name}]</color>";

        private static string Said(IEnumerable<string> named, int columns) => Wrap("Hint: " + string.Join(", then ", named), columns);

        private static int Lines(string text) => text.Count(c => c == '\n') + 1;

        /// <summary>Breaks the message at spaces so that no line shows more than <paramref name="columns"/> characters.</summary>
        public static string Wrap(string text, int columns = LineWidth)
        {
            var lines = new StringBuilder();
            int shown = 0;
            foreach (var word in text.Split(' '))
            {
                int length = Visible(word);
                if (shown > 0 && shown + 1 + length > columns)
                {
                    lines.Append('\n');
                    shown = 0;
                }
                else if (shown > 0)
                {
                    lines.Append(' ');
                    shown++;
                }
                lines.Append(word);
                shown += length;
            }
            return lines.ToString();
        }

        /// <summary>The characters of a text that are drawn: colour tags are not.</summary>
        public static int Visible(string text)
        {
            int n = 0;
            bool inTag = false;
            foreach (char c in text)
            {
                if (c == '<') inTag = true;
                else if (c == '>') inTag = false;
                else if (!inTag) n++;
            }
            return n;
        }
    }
}
