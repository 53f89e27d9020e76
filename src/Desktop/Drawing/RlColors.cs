using Color = KvzTower.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace KvzTower.Desktop.Drawing;

/// <summary>Engine colours (channels 0..1) as raylib colours.</summary>
internal static class RlColors
{
    public static RlColor From(Color c, float alphaFactor = 1f, float shade = 1f) =>
        new(Byte(c.r * shade), Byte(c.g * shade), Byte(c.b * shade), Byte(c.a * alphaFactor));

    /// <summary>A colour laid over black, so a see-through clear colour still gives an opaque frame.</summary>
    public static RlColor OpaqueOverBlack(Color c) => new(Byte(c.r * c.a), Byte(c.g * c.a), Byte(c.b * c.a), (byte)255);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
