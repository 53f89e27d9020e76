using System.Text;
using KVZ.Data;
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

        public static RouteHint Of(GameState state, IReadOnlyList<RouteMove> route)
        {
            var cells = state.Cells.Select(f => (GridItem[])f.Clone()).ToArray();
            var named = new List<string>();
            var moves = new List<RouteMove>();
            (int, int)? target = null;
            foreach (var move in route)
            {
                if (named.Count == 0) moves.Add(move);
                string? what = move switch
                {
                    BuyMove buy => $"buy a {Named("yellow", buy.Good.Name)} in the Shop",
                    StepMove step => Enter(cells[step.Floor - 1], step.Floor, step.Row, step.Column, step.Floor != state.Floor),
                    TapMove tap => Enter(cells[tap.Floor - 1], tap.Floor, tap.Row, tap.Column, tap.Floor != state.Floor),
                    _ => null,
                };
                if (what == null) continue;
                if (target == null && move is StepMove s) target = (s.Row, s.Column);
                if (target == null && move is TapMove t) target = (t.Row, t.Column);
                if (named.Count < NamedMoves) named.Add(what);
                // Purchases first: the walk after them still shows where it leads.
                if (named.Count == NamedMoves && target != null) break;
            }
            return new RouteHint(Wrap("Hint: " + string.Join(", then ", named)), moves, target);
        }

        /// <summary>What entering the cell does, or null for plain floor; the cell is used up as the game would.</summary>
        private static string? Enter(GridItem[] floor, int floorNumber, int row, int column, bool elsewhere)
        {
            int index = GameRules.Index(row, column);
            var cell = floor[index];
            string at = $" at row {row}, column {column}" + (elsewhere ? $" on floor {floorNumber}" : "");
            var tables = ConfigData.Instance;
            string? what = cell.type switch
            {
                GameRules.TreasureCell => "take the " + Named(KeyColour(tables.GetOneTreasureByID(cell.id).type, "yellow"), tables.GetOneTreasureByID(cell.id).name),
                GameRules.DoorCell => "open the " + Named(KeyColour(tables.GetOneDoorByID(cell.id).type, "yellow"), tables.GetOneDoorByID(cell.id).name),
                GameRules.EnemyCell => "fight the " + Named("purple", tables.GetOneEnemyByID(cell.id).name),
                GameRules.StairsUp => "take the stairs up",
                GameRules.StairsDown => "take the stairs down",
                _ => null,
            };
            if (GameRules.IsClearable(cell.type)) floor[index] = GameRules.Cleared(cell);
            return what == null ? null : what + at;
        }

        private static string KeyColour(int type, string otherwise) => type switch
        {
            GameRules.YellowKey => "yellow",
            GameRules.BlueKey => "green",
            GameRules.RedKey => "red",
            _ => otherwise,
        };

        private static string Named(string colour, string name) => $"<color={colour}>[{name}]</color>";

        /// <summary>Breaks the message at spaces so that no line shows more than <see cref="LineWidth"/> characters.</summary>
        public static string Wrap(string text)
        {
            var lines = new StringBuilder();
            int shown = 0;
            foreach (var word in text.Split(' '))
            {
                int length = Visible(word);
                if (shown > 0 && shown + 1 + length > LineWidth)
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
