using System.Globalization;

namespace KvzTower.Engine;

/// <summary>A 3D value; the UI only uses z for rotations.</summary>
public readonly record struct Vector3(float x, float y, float z)
{
    public static readonly Vector3 Zero = new(0, 0, 0);
    public static readonly Vector3 One = new(1, 1, 1);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y}, {z})");
}
