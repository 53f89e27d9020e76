/*
 * Turns a floor's flat cell list into lines of padded text tokens, one line per row. Lines walks
 * the cells and asks Token for each visible content, then lets the hero, start and end marks
 * replace plain floor, and appends any hidden content. Token picks the symbol from the cell code
 * first and the id second, falling back to a spelling that contains the id.
 */
using KVZ.Data;
using static KVZ.Tool.GameRules;

namespace TowerChecker
{
    /// <summary>
    /// Draws a floor as text, one short token per cell; a hidden content follows a slash
    /// ("e3/Y": a Slime that leaves a yellow key). The legend is in docs/tower.md.
    /// </summary>
    public static class MapText
    {
        /// <summary>
        /// Case matters: 2014 is "p" and 2015 is "P". An id without an entry is drawn as "t" and
        /// its number, such as "t2030".
        /// </summary>
        private static readonly Dictionary<int, string> TreasureTokens = new()
        {
            [2001] = "Y", [2002] = "G", [2003] = "R", [2004] = "sa", [2005] = "ru", [2006] = "em",
            [2007] = "is", [2008] = "ss", [2009] = "gs", [2010] = "ih", [2011] = "sh", [2012] = "gh",
            [2013] = "pk", [2014] = "p", [2015] = "P", [2016] = "cb", [2017] = "sc", [2018] = "am",
            [2019] = "fe", [2020] = "ap", [2021] = "bu", [2022] = "st",
        };

        public static List<string> Lines(Checkpoint floor, User? hero = null)
        {
            var lines = new List<string>();
            var cells = floor.gridInfo;
            // Both loops also stop at the end of the list, so a short one gives fewer rows or a
            // shorter last row instead of an index error.
            for (int r = 0; r < Rows && r * Columns < cells.Count; r++)
            {
                var tokens = new List<string>();
                for (int c = 0; c < Columns && r * Columns + c < cells.Count; c++)
                {
                    int i = r * Columns + c;
                    var cell = cells[i];
                    string token = Token(cell.type, cell.id);
                    if (cell.type == FloorCell)
                    {
                        // The hero hides a start or end mark on the same cell. His floor is not
                        // compared here, so pass him only with the floor he is on.
                        if (hero != null && Index(hero.posX, hero.posY) == i) token = "@";
                        else if (i == floor.startIndex && floor.id > 1) token = "<";
                        else if (i == floor.endIndex) token = ">";
                    }
                    // A hideID of 0 means nothing is hidden. The cell stores only the id, so
                    // HiddenCode supplies the code Token needs.
                    if (cell.hideID != 0) token += "/" + Token(HiddenCode(cell.hideID), cell.hideID);
                    tokens.Add(token.PadRight(6));
                }
                lines.Add(string.Join("", tokens).TrimEnd());
            }
            return lines;
        }

        /// <summary>
        /// The same id reads differently by code: 4001 is "y" as a door but "w4001" as a wall.
        /// Enemy 3003 becomes "e3".
        /// </summary>
        private static string Token(int type, int id) => type switch
        {
            Wall => id switch { 6 => "#", 7 => "%", 999 => "x", _ => $"w{id}" },
            FloorCell => ".",
            TreasureCell => TreasureTokens.TryGetValue(id, out var t) ? t : $"t{id}",
            EnemyCell => id is > 3000 and < 4000 ? $"e{id - 3000}" : $"e?{id}",
            DoorCell => id switch { 4001 => "y", 4002 => "g", 4003 => "r", _ => $"d{id}" },
            Merchant => "M",
            StairsUp => "U",
            StairsDown => "D",
            _ => id switch { 8 => "~", 9 => "&", _ => $"i{id}" },
        };
    }
}
