/*
 * An immutable pair of floats with component-wise arithmetic, each operation returning a new
 * value. The operator * takes a single factor for both axes, while Scale multiplies x by x and y
 * by y.
 */
using System.Globalization;

namespace KvzTower.Engine;

/// <summary>A 2D value in canvas pixels or plain numbers.</summary>
public readonly record struct Vector2(float x, float y)
{
    public static readonly Vector2 Zero = new(0, 0);
    public static readonly Vector2 One = new(1, 1);
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator *(Vector2 a, float k) => new(a.x * k, a.y * k);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}
