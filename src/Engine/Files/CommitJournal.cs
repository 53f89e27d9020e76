using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace KvzTower.Engine;

/// <summary>
/// The file that makes the writes of several files one: its own length, the whole new content of every
/// file a commit changes, then a checksum of all of it (CRC-32C, which the processor computes; it is
/// there to tell a journal cut short or damaged, not to stand against a forger). It is written and flushed before any of those
/// files, so a crash between their writes leaves it behind, and the next start finishes the commit
/// from it. An empty one stands for nothing. One shorter than it says was cut short while it was being
/// written, before any of its files: it is dropped. One that does not add up otherwise is damaged.
/// Neither is ever applied.
/// </summary>
public static class CommitJournal
{
    public const string FileName = "commit.journal";

    private const int MaxFiles = 64;
    private const int ChecksumBytes = 4;
    private static ReadOnlySpan<byte> Magic => "KVZ journal 1\n"u8;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The journal of files given by their names in the journal's folder.</summary>
    public static byte[] Encode(IReadOnlyCollection<KeyValuePair<string, byte[]>> files)
    {
        int length = Magic.Length + 8 + ChecksumBytes;
        foreach (var (name, content) in files) length += 8 + Encoding.UTF8.GetByteCount(name) + content.Length;
        var bytes = new byte[length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        int at = Magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], length);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], files.Count);
        at += 8;
        foreach (var (name, content) in files)
        {
            int nameLength = Encoding.UTF8.GetBytes(name, span[(at + 4)..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], nameLength);
            at += 4 + nameLength;
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], content.Length);
            content.CopyTo(span[(at + 4)..]);
            at += 4 + content.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Checksum(span[..at]));
        return bytes;
    }

    /// <summary>
    /// Whether the bytes are the start of a journal that was still being written: no more than the
    /// beginning of its heading, or less than the length it gives.
    /// </summary>
    public static bool IsCutShort(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 4) return Magic.StartsWith(bytes) || bytes.StartsWith(Magic);
        return bytes.StartsWith(Magic) && BinaryPrimitives.ReadInt32LittleEndian(bytes[Magic.Length..]) > bytes.Length;
    }

    /// <summary>The files a journal holds, by name, in the order they were written.</summary>
    /// <exception cref="InvalidDataException">It is not a journal, its length or checksum does not match, or it names a file outside its folder.</exception>
    public static List<KeyValuePair<string, byte[]>> Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 8 + ChecksumBytes || !bytes.StartsWith(Magic)) throw new InvalidDataException("it is not a journal");
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[Magic.Length..]) != bytes.Length) throw new InvalidDataException("its length is not the one it gives");
        var body = bytes[..^ChecksumBytes];
        if (Checksum(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^ChecksumBytes..])) throw new InvalidDataException("its checksum does not match its content");
        int at = Magic.Length + 4;
        int count = Int(body, ref at);
        if (count is < 0 or > MaxFiles) throw new InvalidDataException($"it claims {count} files");
        var files = new List<KeyValuePair<string, byte[]>>(count);
        for (int i = 0; i < count; i++)
        {
            var name = Encoding.UTF8.GetString(Piece(body, ref at));
            if (!IsPlainName(name)) throw new InvalidDataException($"it names a file outside its folder ({name})");
            files.Add(new(name, Piece(body, ref at).ToArray()));
        }
        if (at != body.Length) throw new InvalidDataException("it holds more than its files");
        return files;
    }

    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint crc = ~0u;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8) crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        for (; i < data.Length; i++) crc = BitOperations.Crc32C(crc, data[i]);
        return ~crc;
    }

    private static int Int(ReadOnlySpan<byte> body, ref int at)
    {
        if (body.Length - at < 4) throw new InvalidDataException("it was cut short");
        int value = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        return value;
    }

    private static ReadOnlySpan<byte> Piece(ReadOnlySpan<byte> body, ref int at)
    {
        int length = Int(body, ref at);
        if (length < 0 || length > body.Length - at) throw new InvalidDataException("it was cut short");
        var piece = body.Slice(at, length);
        at += length;
        return piece;
    }

    // Only names in the journal's own folder: no separators, no "." or "..".
    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 255 && name != "." && name != ".." &&
        name.IndexOfAny(['/', '\\', '\0']) < 0;
}
