using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// Places as the eye reads them: top to bottom, and left to right along a row. Two places share a
    /// row when their heights overlap by half of the shorter one, so a row of buttons of different
    /// heights (the direction pad beside the hint button) still reads as one.
    /// </summary>
    public static class ReadingOrder
    {
        public static List<T> Of<T>(IEnumerable<(T Item, Rect Rect)> placed)
        {
            // Canvas y runs up: the top of the screen is the largest y.
            var byTop = placed.OrderByDescending(p => p.Rect.yMax).ThenBy(p => p.Rect.x).ToList();
            var result = new List<T>(byTop.Count);
            var row = new List<(T Item, Rect Rect)>();
            foreach (var p in byTop)
            {
                if (row.Count > 0 && !SameRow(row[0].Rect, p.Rect)) Flush(row, result);
                row.Add(p);
            }
            Flush(row, result);
            return result;
        }

        public static bool SameRow(Rect a, Rect b)
        {
            float overlap = Math.Min(a.yMax, b.yMax) - Math.Max(a.y, b.y);
            return overlap > 0 && overlap >= Math.Min(a.height, b.height) / 2;
        }

        private static void Flush<T>(List<(T Item, Rect Rect)> row, List<T> result)
        {
            row.Sort((l, r) => l.Rect.x.CompareTo(r.Rect.x));
            foreach (var p in row) result.Add(p.Item);
            row.Clear();
        }
    }
}
