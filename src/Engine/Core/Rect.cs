/*
 * An immutable rectangle stored as its low corner and size, with the far edges derived on demand;
 * Contains and Intersect both build on those edges.
 */
namespace KvzTower.Engine;

/// <summary>An axis-aligned rectangle in canvas pixels, y pointing up.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.x >= x && p.x < xMax && p.y >= y && p.y < yMax;

    /// <summary>
    /// Rectangles that don't overlap give a zero width or height, never a negative one.
    /// </summary>
    public Rect Intersect(Rect o)
    {
        float x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y);
        float x1 = Math.Min(xMax, o.xMax), y1 = Math.Min(yMax, o.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
