/*
 * Colour helpers for pixel checks: Hex parses a wanted colour, Near compares a pixel with it, and
 * Show prints a pixel for messages.
 */
using System.Globalization;

namespace Window.Tests;

public static class Rgb
{
    public static (byte r, byte g, byte b) Hex(string hex)
    {
        var s = hex.TrimStart('#');
        byte At(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (At(0), At(2), At(4));
    }

    /// <summary>
    /// Channels are compared one by one and alpha is ignored: by default 100 matches 97 to 103.
    /// </summary>
    public static bool Near((byte r, byte g, byte b, byte a) p, (byte r, byte g, byte b) c, int tolerance = 3) =>
        Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;

    public static string Show((byte r, byte g, byte b, byte a) p) => $"#{p.r:x2}{p.g:x2}{p.b:x2}";
}
