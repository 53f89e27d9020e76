/*
 * Decodes a PNG into one number per pixel and throws on anything malformed or of another format.
 * Parse works in three passes: it walks the chunks, checking each CRC and collecting the
 * compressed data, then inflates that data to exactly the size the header promises, then undoes
 * the row filters. Because it is independent of the baker, a mistake in the baker's writer cannot
 * be hidden by the same mistake here.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Art.Tests;

/// <summary>
/// A reader for the committed pictures that shares no code with the baker: its own CRC (bit by bit),
/// its own chunk walk and row unfiltering. Only 8-bit RGBA is accepted, which is all the game ships.
/// </summary>
public sealed record PngFile(int Width, int Height, uint[] Pixels)
{
    public uint At(int x, int y) => Pixels[y * Width + x];

    public static PngFile Read(string path) => Parse(File.ReadAllBytes(path), path);

    public static PngFile Parse(byte[] data, string name)
    {
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{name}: no PNG signature");
        }
        var pos = 8;
        var first = true;
        int width = 0, height = 0;
        using var packed = new MemoryStream();
        while (true)
        {
            // Twelve bytes is the smallest possible chunk: four each for length, type and CRC,
            // with an empty body.
            if (pos + 12 > data.Length)
            {
                throw new InvalidDataException($"{name}: ends before IEND");
            }
            // A length beyond the int range throws here instead of turning negative.
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos)));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (pos + 12 + length > data.Length)
            {
                throw new InvalidDataException($"{name}: chunk {type} runs off the end");
            }
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            // The CRC covers the type and the body but not the length field, hence the start at
            // pos + 4 and the 4 + length bytes.
            if (stored != BitwiseCrc(data.AsSpan(pos + 4, 4 + length)))
            {
                throw new InvalidDataException($"{name}: bad CRC on {type}");
            }
            if (first && type != "IHDR")
            {
                throw new InvalidDataException($"{name}: first chunk is {type}, not IHDR");
            }
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                // The length is tested first so that the indexes after it exist. Bytes 8, 9 and 12
                // are bit depth, colour type (6 is RGBA) and interlacing.
                if (length != 13 || body[8] != 8 || body[9] != 6 || body[12] != 0)
                {
                    throw new InvalidDataException($"{name}: not 8-bit RGBA, non-interlaced");
                }
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so the pieces are joined
                // here and inflated only after the walk. Other chunk types are passed over once
                // their CRC holds.
                packed.Write(body);
            }
            first = false;
            pos += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }
        if (pos != data.Length)
        {
            throw new InvalidDataException($"{name}: bytes after IEND");
        }

        var stride = width * 4;
        // Each row starts with a filter byte: a 16x16 picture has rows of 65 bytes and 1040 in
        // all. ReadExactly throws if the stream holds fewer.
        var raw = new byte[(stride + 1) * height];
        packed.Position = 0;
        using (var inflate = new ZLibStream(packed, CompressionMode.Decompress))
        {
            inflate.ReadExactly(raw);
            if (inflate.ReadByte() != -1)
            {
                throw new InvalidDataException($"{name}: more image data than {width}x{height} needs");
            }
        }

        var bytes = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixels to the left, above and above
                // left, taken from finished output, so rows and bytes must be handled in this
                // order. Outside the picture they count as 0.
                var a = i >= 4 ? bytes[y * stride + i - 4] : 0;
                var b = y > 0 ? bytes[(y - 1) * stride + i] : 0;
                var c = i >= 4 && y > 0 ? bytes[(y - 1) * stride + i - 4] : 0;
                var p = a + b - c;
                // Filter 4 picks the neighbour closest to p, with ties going to a, then b. For a =
                // 10, b = 30 and c = 20, p is 20 and c wins.
                var guess = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c,
                    _ => throw new InvalidDataException($"{name}: row filter {filter}"),
                };
                // PNG filters add modulo 256, so the cast drops the carry: 250 + 10 gives 4.
                bytes[y * stride + i] = (byte)(raw[y * (stride + 1) + 1 + i] + guess);
            }
        }
        var pixels = new uint[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Big-endian reading puts red on top and alpha lowest: bytes 255, 128, 0, 255 become
            // 0xff8000ff.
            pixels[i] = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(i * 4));
        }
        return new PngFile(width, height, pixels);
    }

    private static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        var crc = uint.MaxValue;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // The negated low bit is a mask of all ones or all zeros, so the polynomial is
                // applied only when the bit shifted out was 1.
                crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
        }
        return ~crc;
    }
}
