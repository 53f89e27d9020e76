using System.Buffers.Binary;

namespace Packager;

/// <summary>
/// A macOS icon file holding one PNG: the "icns" header and one entry whose type names the PNG's size
/// (macOS scales it for the other sizes it needs).
/// </summary>
public static class Icns
{
    private static readonly Dictionary<int, string> TypeBySize = new()
    {
        [16] = "icp4", [32] = "icp5", [64] = "icp6", [128] = "ic07", [256] = "ic08", [512] = "ic09", [1024] = "ic10",
    };

    public static void Write(string pngPath, string icnsPath) => File.WriteAllBytes(icnsPath, FromPng(File.ReadAllBytes(pngPath), pngPath));

    public static byte[] FromPng(byte[] png, string what)
    {
        var (width, height) = Png.Size(png, what);
        if (width != height || !TypeBySize.TryGetValue(width, out var type))
            throw new InvalidDataException($"{what} is {width}x{height}; an icon is square, 16, 32, 64, 128, 256, 512 or 1024 px");
        var icns = new byte[8 + 8 + png.Length];
        "icns"u8.CopyTo(icns);
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), icns.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(icns, 8);
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(12), 8 + png.Length);
        png.CopyTo(icns, 16);
        return icns;
    }

    /// <summary>The entries of an icon file as (type, length), or null when it is not one.</summary>
    public static List<(string type, int length)>? Entries(byte[] icns)
    {
        if (icns.Length < 8 || !icns.AsSpan(0, 4).SequenceEqual("icns"u8) || BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)) != icns.Length)
            return null;
        var entries = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            if (at + 8 > icns.Length) return null;
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            if (length < 8 || at + length > icns.Length) return null;
            entries.Add((System.Text.Encoding.ASCII.GetString(icns, at, 4), length));
            at += length;
        }
        return entries;
    }
}
