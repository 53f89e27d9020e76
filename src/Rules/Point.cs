/// <summary>A cell or grid position: two whole numbers, equal when both are equal.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Every namespace of the game and its tests names the grid position plainly as Point.")]
public struct Point : IEquatable<Point>
{
    /// <summary>
    /// For a floor cell, x is the row and y the column, both counted from 1, so the path search is
    /// handed y before x.
    /// </summary>
    public int x;
    public int y;

    public Point(int _x, int _y)
    {
        x = _x;
        y = _y;
    }

    public readonly bool Equals(Point other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Point p && Equals(p);
    /// <summary>
    /// Multiplying x first keeps swapped pairs apart: (1, 2) gives 397 ^ 2 = 399, (2, 1) gives 794
    /// ^ 1 = 795.
    /// </summary>
    public override readonly int GetHashCode() => x * 397 ^ y;
    public static bool operator ==(Point a, Point b) => a.Equals(b);
    public static bool operator !=(Point a, Point b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y})";
}
