/*
 * Decode turns PNG bytes into pixels in three passes. It walks the chunks to collect the header,
 * the palette and the joined image data, then inflates that data and undoes each row's filter, and
 * last widens every pixel to four RGBA bytes. Load feeds it the bytes of a file. The constructor
 * is private, so an instance comes only from a finished decode, and the indexer then reads single
 * pixels from it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Window.Tests;

/// <summary>
/// A decoded PNG as 8-bit RGBA, read without any graphics library: enough for the 8-bit, non-interlaced
/// greyscale, RGB and RGBA files that raylib writes and the game ships.
/// </summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) throw new ArgumentOutOfRangeException($"({x}, {y}) is outside {Width} x {Height}");
            // Rows lie one after another with four bytes a pixel: in an image 10 wide, (3, 2)
            // starts at (2 * 10 + 3) * 4 = 92.
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static PngImage Load(string file) => Decode(File.ReadAllBytes(file));

    public static PngImage Decode(byte[] png)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = 0, channels = 0;
        // PNG may cut one zlib stream into several IDAT chunks at any byte, so they are joined
        // before inflating.
        var idat = new MemoryStream();
        byte[]? palette = null;
        for (int pos = 8; pos + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colorType = data[9];
                    if (depth != 8 || data[12] != 0) throw new InvalidDataException($"bit depth {depth} / interlace {data[12]} not supported");
                    // Bytes per pixel in the file; colour type 3 stores one palette index for each
                    // pixel.
                    channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType}") };
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "IDAT": idat.Write(data); break;
            }
            // The length field counts the data alone; the other 12 bytes are the length, type and
            // checksum fields, four each.
            pos += 12 + length;
            if (type == "IEND") break;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGB image 2 wide and 3 high inflates to 3 *
        // (6 + 1) = 21 bytes.
        var raw = new byte[height * (stride + 1)];
        z.ReadExactly(raw);

        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                // The same channel of the pixel to the left (a), above (b) and above left (c), or
                // 0 outside the image. They are read from the output, so rows must be undone top
                // down and left to right.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The filter sum counts modulo 256, which the cast provides: 250 + 10 = 260
                // becomes 4.
                pixels[y * stride + x] = (byte)v;
            }
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            var p = pixels.AsSpan(i * channels, channels);
            (byte r, byte g, byte b, byte a) px = colorType switch
            {
                0 => (p[0], p[0], p[0], 255),
                2 => (p[0], p[1], p[2], 255),
                3 => (palette![p[0] * 3], palette[p[0] * 3 + 1], palette[p[0] * 3 + 2], 255),
                4 => (p[0], p[0], p[0], p[1]),
                _ => (p[0], p[1], p[2], p[3]),
            };
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = px;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
