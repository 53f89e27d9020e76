/*
 * Holds pictures as raw RGBA bytes and converts them to and from PNG files. Rgba offers pixel
 * access, filling and blending, with a colour passed as one uint, red in the top byte and alpha in
 * the lowest. Png.Encode packs the rows and wraps them in chunks, and Png.Decode checks the
 * chunks, unpacks the data and undoes the row filters straight into a new picture's Pixels. Both
 * rely on Crc32 for the checksum that closes a chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SpriteBaker;

/// <summary>A straight-alpha RGBA8 picture, row-major, 4 bytes a pixel.</summary>
public sealed class Rgba
{
    public Rgba(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"bad picture size {width}x{height}");
        }
        Width = width;
        Height = height;
        // New arrays are zeroed, so a fresh picture is fully transparent.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>
    /// Has no bounds check, unlike Set: x equal to Width would read the next row's first pixel.
    /// Callers must pass coordinates inside the picture, as Blend does after its own test.
    /// </summary>
    public uint Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (uint)(Pixels[i] << 24 | Pixels[i + 1] << 16 | Pixels[i + 2] << 8 | Pixels[i + 3]);
    }

    public void Set(int x, int y, uint rgba)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        var i = (y * Width + x) * 4;
        Pixels[i] = (byte)(rgba >> 24);
        Pixels[i + 1] = (byte)(rgba >> 16);
        Pixels[i + 2] = (byte)(rgba >> 8);
        Pixels[i + 3] = (byte)rgba;
    }

    /// <summary>
    /// Overwrites alpha along with colour instead of blending. Set clips each pixel, so the
    /// rectangle may hang over the edge, and a zero or negative size paints nothing.
    /// </summary>
    public void Fill(int x0, int y0, int w, int h, uint rgba)
    {
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                Set(x, y, rgba);
            }
        }
    }

    /// <summary>Draws <paramref name="src"/> scaled up by <paramref name="scale"/>, alpha-blended over this picture.</summary>
    public void DrawScaled(Rgba src, int dx, int dy, int scale)
    {
        for (var y = 0; y < src.Height; y++)
        {
            for (var x = 0; x < src.Width; x++)
            {
                var c = src.Get(x, y);
                if ((c & 0xff) == 0)
                {
                    continue;
                }
                for (var sy = 0; sy < scale; sy++)
                {
                    for (var sx = 0; sx < scale; sx++)
                    {
                        Blend(dx + x * scale + sx, dy + y * scale + sy, c);
                    }
                }
            }
        }
    }

    public void Blend(int x, int y, uint src)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        var a = (int)(src & 0xff);
        if (a == 255)
        {
            Set(x, y, src);
            return;
        }
        var dst = Get(x, y);
        var da = (int)(dst & 0xff);
        // Source-over for straight alpha: the old pixel keeps the share the new one lets through.
        // With a = 128 over an opaque pixel, outA is 128 + 127 = 255, and a channel of 200 over
        // 100 gives (25600 + 12700) / 255 = 150.
        var outA = a + da * (255 - a) / 255;
        // Both pixels are fully transparent here; returning also avoids dividing by zero in
        // Channel.
        if (outA == 0)
        {
            return;
        }
        uint Channel(int shift)
        {
            var s = (int)(src >> shift & 0xff);
            var d = (int)(dst >> shift & 0xff);
            return (uint)((s * a + d * da * (255 - a) / 255) / outA);
        }
        Set(x, y, Channel(24) << 24 | Channel(16) << 16 | Channel(8) << 8 | (uint)outA);
    }
}

/// <summary>Just enough PNG: 8-bit RGBA, filter 0 on every row, one IDAT.</summary>
public static class Png
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];

    /// <summary>
    /// Encodes <paramref name="image"/>. With <paramref name="squeeze"/> off the pixels go into stored
    /// (uncompressed) deflate blocks: the runtime's zlib picks its matches differently from one CPU to
    /// the next, and the sprites must bake to the same bytes on every machine. A 16x16 sprite is about
    /// a kilobyte either way, and git packs the blobs itself. The contact sheet is squeezed.
    /// </summary>
    public static byte[] Encode(Rgba image, bool squeeze = false)
    {
        // Each row is preceded by one filter byte, so a 16x16 picture needs 16 * (1 + 64) = 1040
        // bytes.
        var raw = new byte[image.Height * (1 + image.Width * 4)];
        for (var y = 0; y < image.Height; y++)
        {
            var row = y * (1 + image.Width * 4);
            raw[row] = 0;
            Buffer.BlockCopy(image.Pixels, y * image.Width * 4, raw, row + 1, image.Width * 4);
        }

        byte[] packed;
        using (var ms = new MemoryStream())
        {
            // Disposing the zlib stream writes its final block and checksum, so the bytes may be
            // taken only after this inner using ends. With leaveOpen the memory stream outlives
            // it.
            using (var z = new ZLibStream(ms, squeeze ? CompressionLevel.SmallestSize : CompressionLevel.NoCompression, leaveOpen: true))
            {
                z.Write(raw);
            }
            packed = ms.ToArray();
        }

        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(0), (uint)image.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)image.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace

        using var png = new MemoryStream();
        png.Write(Signature);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", packed);
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone, while the CRC covers
    /// type and data, which is why those two are joined in one array first. The type must be four
    /// ASCII characters.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(four, (uint)data.Length);
        s.Write(four);
        var typeAndData = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
        {
            typeAndData[i] = (byte)type[i];
        }
        data.CopyTo(typeAndData, 4);
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32.Compute(typeAndData));
        s.Write(four);
    }

    /// <summary>Reads back an 8-bit RGBA, non-interlaced PNG (what <see cref="Encode"/> writes, any row filter).</summary>
    public static Rgba Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG signature");
        }
        var pos = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        var sawEnd = false;
        while (pos < file.Length)
        {
            // A chunk takes at least 12 bytes: 4 each for length, type and CRC.
            if (pos + 12 > file.Length)
            {
                throw new InvalidDataException("truncated chunk");
            }
            // A stored length above int.MaxValue turns negative in the cast and is rejected by the
            // next test.
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            if (len < 0 || pos + 12 + len > file.Length)
            {
                throw new InvalidDataException("chunk runs past the end of the file");
            }
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var body = file.AsSpan(pos + 8, len);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            if (crc != Crc32.Compute(file.AsSpan(pos + 4, 4 + len)))
            {
                throw new InvalidDataException($"bad CRC on {type}");
            }
            // Other chunk types have their CRC checked too, but are then skipped.
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[9] != 6 || body[10] != 0 || body[11] != 0 || body[12] != 0)
                    {
                        throw new InvalidDataException("only 8-bit RGBA, non-interlaced PNGs are read here");
                    }
                    break;
                case "IDAT":
                    // Image data may be split over several IDAT chunks that form one zlib stream,
                    // so the bodies are joined before unpacking.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            pos += 12 + len;
            // Bytes after IEND are ignored.
            if (sawEnd)
            {
                break;
            }
        }
        if (width <= 0 || height <= 0 || !sawEnd)
        {
            throw new InvalidDataException("missing IHDR or IEND");
        }

        var stride = width * 4;
        var raw = new byte[height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            // A decompression stream may return fewer bytes than asked for, so reading repeats
            // until the buffer is full; 0 means the data ended early.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("image data too short");
                }
                read += n;
            }
        }

        var img = new Rgba(width, height);
        var px = img.Pixels;
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var dst = y * stride;
            for (var i = 0; i < stride; i++)
            {
                // Neighbours come from px, the bytes already restored, so rows must run top to
                // bottom and bytes left to right. Four bytes back is the same channel of the pixel
                // to the left. Neighbours outside the picture count as 0.
                int left = i >= 4 ? px[dst + i - 4] : 0;
                int up = y > 0 ? px[dst - stride + i] : 0;
                int upLeft = y > 0 && i >= 4 ? px[dst - stride + i - 4] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
                // The sum wraps modulo 256, as the filters require: a stored 250 with a predictor
                // of 10 gives 260, kept as 4.
                px[dst + i] = (byte)(raw[src + i] + predictor);
            }
        }
        return img;
    }

    /// <summary>
    /// Picks whichever of left (a), up (b) and upper-left (c) lies nearest to a + b - c, with ties
    /// going to a, then b. For 10, 20 and 15 the estimate is 15, the distances are 5, 5 and 0, and
    /// c wins. Changing the tie order would decode pictures wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>CRC-32 as PNG and zip use it (reflected, polynomial 0xEDB88320).</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Runs one byte through eight single-bit steps in advance, so Compute needs one
                // lookup per byte. For n = 128 seven plain shifts leave 1, and the eighth step
                // gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Starting from all ones makes leading zero bytes affect the result, and the last line inverts
    /// the register again. Empty input therefore gives 0.
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c = Table[(c ^ b) & 0xff] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }
}
