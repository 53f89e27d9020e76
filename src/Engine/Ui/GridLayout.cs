/*
 * Computes each cell from the child's index among active siblings alone, so the cursor stays
 * untouched. Y grows upward, hence rows step down from yMax.
 */
namespace KvzTower.Engine;

/// <summary>A grid of equal cells filled row by row from the upper left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(96, 96);
    public Vector2 spacing { get; set; } = Vector2.Zero;
    public int columns { get; set; } = 11;

    internal override Rect PlaceNext(SceneObject child, int i, ref float cursor, Rect parentRect, Vector2 scale)
    {
        // With 11 columns, index 13 gives row 1, column 2. Max keeps zero columns from dividing by
        // zero.
        int row = i / Math.Max(1, columns), col = i % Math.Max(1, columns);
        float w = cellSize.x * scale.x, h = cellSize.y * scale.y;
        float x = parentRect.x + (paddingLeft + col * (cellSize.x + spacing.x)) * scale.x;
        float top = parentRect.yMax - (paddingTop + row * (cellSize.y + spacing.y)) * scale.y;
        var cell = new Rect(x, top - h, w, h);
        return ApplyOwnScale(child, cell);
    }

    /// <summary>
    /// Resizes about the centre: a 96-wide cell at scale 0.5 becomes 48 wide, inset 24 each side.
    /// </summary>
    internal static Rect ApplyOwnScale(SceneObject child, Rect cell)
    {
        var s = child.transform.localScale;
        if (s.x == 1 && s.y == 1) return cell;
        var c = cell.center;
        return new Rect(c.x - cell.width * s.x / 2, c.y - cell.height * s.y / 2, cell.width * s.x, cell.height * s.y);
    }
}
