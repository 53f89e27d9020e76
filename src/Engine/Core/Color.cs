/*
 * Holds a colour as four floats and converts it to bytes for a screen or from hex text.
 * TryParseHex does the parsing and reports bad text by returning false, while Hex wraps it and
 * throws.
 */
using System.Globalization;

namespace KvzTower.Engine;

/// <summary>A colour with channels from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>The channels as bytes, each rounded to the nearest of 0 to 255, as a screen takes them.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (Byte(r), Byte(g), Byte(b), Byte(a));

    /// <summary>
    /// Clamping keeps an out-of-range channel from wrapping in the cast: 1.2 gives 306, then 255. A
    /// half rounds to the even number, so 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // A failed parse leaves the caller with White.
        color = White;
        var s = text.Trim();
        if (!s.StartsWith('#')) return false;
        s = s[1..];
        // Doubles each digit, so "f80" becomes "ff8800" and the next step adds the opaque alpha.
        if (s.Length == 3) s = string.Concat(s.Select(c => new string(c, 2)));
        if (s.Length == 6) s += "ff";
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    public static Color Hex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"Not a colour: '{text}'");
}
