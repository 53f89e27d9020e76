/*
 * Reads a picture's size from the start of a PNG without decoding it, for the icon writer and the
 * layout check.
 */
using System.Buffers.Binary;

namespace Packager;

public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Width and height from the header of a PNG file.</summary>
    public static (int width, int height) Size(ReadOnlySpan<byte> png, string what)
    {
        // The header chunk comes first: its type is at byte 12, the width at 16 and the height at
        // 20, hence 24 bytes.
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{what} is not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }
}
