using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The numbers of the grid's columns along its top edge and of its rows along its left edge, small,
    /// in the corners of the edge cells, so that "row 8, column 4" of a hint can be read off the grid.
    /// They lie over the cells and take no taps.
    /// </summary>
    public static class GridRuler
    {
        public const string Name = "Ruler";
        private const int Cells = 11;
        private const float Cell = 96;
        private const int FontSize = 30;

        /// <summary>Puts the ruler on the grid's frame, whose cells start <paramref name="inset"/> pixels in from its edges; once.</summary>
        public static void Build(SceneObject frame, float inset)
        {
            if (frame.Find(Name) != null) return;
            var ruler = new SceneObject(Name);
            ruler.SetParent(frame);
            ruler.transform.Stretch();
            for (int n = 1; n <= Cells; n++)
            {
                float along = inset + Cell * (n - 1);
                // Columns at the top of the first row's cells, rows at the left of the first column's.
                Number(ruler, "Column_" + n, n, new Vector2(along + Cell / 2, -inset - 2), new Vector2(0.5f, 1), TextAnchor.UpperCenter);
                if (n > 1) Number(ruler, "Row_" + n, n, new Vector2(inset + 4, -(along + Cell / 2)), new Vector2(0, 0.5f), TextAnchor.MiddleLeft);
            }
            // Row 1 shares its corner cell with column 1: its number sits at the cell's foot.
            Number(ruler, "Row_1", 1, new Vector2(inset + 4, -(inset + Cell - 2)), new Vector2(0, 0), TextAnchor.LowerLeft);
        }

        private static void Number(SceneObject ruler, string name, int n, Vector2 at, Vector2 pivot, TextAnchor alignment)
        {
            var o = new SceneObject(name);
            o.SetParent(ruler);
            var t = o.transform;
            (t.anchorMin, t.anchorMax, t.pivot) = (new Vector2(0, 1), new Vector2(0, 1), pivot);
            (t.anchoredPosition, t.sizeDelta) = (at, new Vector2(FontSize * 2, FontSize * 2));
            var text = o.AddComponent<Text>();
            text.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.fontSize = FontSize;
            text.alignment = alignment;
            text.color = Color.Hex("#ffffffd0");
            text.shadowColor = Color.Hex("#000000e0");
            // Its own size: the ruler stays small at every text size, inside the cells.
            text.role = BaseWindow.OwnSize;
        }
    }
}
