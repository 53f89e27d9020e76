/*
 * Small immutable value types for layout and drawing: vectors, a rectangle and a colour.
 * Operations return new values and leave their operands alone, and record structs compare by
 * value. Vector2 serves Rect for its centre and for hit tests.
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
    /// <summary>
    /// The invariant culture keeps a decimal point whatever the player's locale, so the comma only
    /// separates the components.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}

/// <summary>A 3D value; the UI only uses z for rotations.</summary>
public readonly record struct Vector3(float x, float y, float z)
{
    public static readonly Vector3 Zero = new(0, 0, 0);
    public static readonly Vector3 One = new(1, 1, 1);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y}, {z})");
}

/// <summary>An axis-aligned rectangle in canvas pixels, y pointing up.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>
    /// The low edges are inside and the high edges outside, so a point on the border shared by two
    /// adjoining rectangles belongs to just one.
    /// </summary>
    public bool Contains(Vector2 p) => p.x >= x && p.x < xMax && p.y >= y && p.y < yMax;

    public Rect Intersect(Rect o)
    {
        float x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y);
        float x1 = Math.Min(xMax, o.xMax), y1 = Math.Min(yMax, o.yMax);
        // Without the floor at 0, rectangles that don't overlap would give a negative size. For x
        // from 0 to 10 against 20 to 25, x0 is 20 and x1 is 10, so the width is 0 and Contains is
        // false everywhere.
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>A colour with channels from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // The out value stays White on each path that returns false.
        color = White;
        var s = text.Trim();
        if (!s.StartsWith('#')) return false;
        s = s[1..];
        if (s.Length == 3) s = string.Concat(s.Select(c => new string(c, 2)));
        // Runs after the three-digit expansion, so both short forms get an opaque alpha: "f80",
        // "ff8800", "ff8800ff".
        if (s.Length == 6) s += "ff";
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Red sits in the top byte and alpha in the lowest; for ff8800ff green is 0x88, 136 / 255
        // or about 0.533.
        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    public static Color Hex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"Not a colour: '{text}'");
}
