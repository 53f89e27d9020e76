/*
 * Checks the eight signature bytes and decodes the width and height that follow within the first
 * 24 bytes, leaving the pixel data undecoded.
 */
namespace KvzTower.Engine;

/// <summary>Reads the size of a PNG file from its header.</summary>
internal static class PngHeader
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static (int width, int height) ReadSize(string file)
    {
        using var fs = File.OpenRead(file);
        Span<byte> head = stackalloc byte[24];
        if (fs.Read(head) < 24 || !head[..8].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        // Both sizes are big-endian: bytes 0, 0, 4, 56 give 4 * 256 + 56 = 1080.
        int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
        int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
        return (w, h);
    }
}
