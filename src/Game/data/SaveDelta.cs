using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace KVZ.Data
{
    /// <summary>
    /// How one version of a save file's bytes differs from another, written small. The saves are compact
    /// JSON whose shape an action rarely changes, so they are cut into tokens after every comma, colon and
    /// bracket: when both versions have as many tokens, only the tokens that differ are kept (a step
    /// changes three or four); otherwise the tokens both share at the start and at the end are kept by
    /// count and the bytes between them whole. Any bytes work, JSON or not.
    /// </summary>
    public static class SaveDelta
    {
        private const byte Same = 0, Absent = 1, Splice = 2, Edits = 3;

        /// <summary>Writes how to make <paramref name="to"/> from <paramref name="from"/>; null is a file that does not exist.</summary>
        public static void Write(ByteWriter w, byte[]? from, byte[]? to)
        {
            if (to == null)
            {
                w.Byte(from == null ? Same : Absent);
                return;
            }
            if (from != null && from.AsSpan().SequenceEqual(to))
            {
                w.Byte(Same);
                return;
            }
            var a = from == null ? [] : Tokens(from);
            var b = Tokens(to);
            if (from != null && a.Count == b.Count)
            {
                var changed = new List<int>();
                int literal = 0;
                for (int i = 0; i < b.Count; i++)
                    if (!from.AsSpan(a[i]).SequenceEqual(to.AsSpan(b[i])))
                    {
                        changed.Add(i);
                        literal += b[i].GetOffsetAndLength(to.Length).Length;
                    }
                if (literal * 2 < to.Length)
                {
                    w.Byte(Edits);
                    w.Count(changed.Count);
                    foreach (int i in changed)
                    {
                        w.Count(i);
                        w.Bytes(to.AsSpan(b[i]));
                    }
                    return;
                }
            }
            int prefix = 0;
            while (prefix < a.Count && prefix < b.Count && from!.AsSpan(a[prefix]).SequenceEqual(to.AsSpan(b[prefix]))) prefix++;
            int suffix = 0;
            while (suffix < a.Count - prefix && suffix < b.Count - prefix
                && from!.AsSpan(a[^(suffix + 1)]).SequenceEqual(to.AsSpan(b[^(suffix + 1)]))) suffix++;
            int start = prefix == 0 ? 0 : b[prefix - 1].End.GetOffset(to.Length);
            int end = suffix == 0 ? to.Length : b[^suffix].Start.GetOffset(to.Length);
            w.Byte(Splice);
            w.Count(prefix);
            w.Count(suffix);
            w.Bytes(to.AsSpan(start, end - start));
        }

        /// <summary>Makes the version the delta describes from <paramref name="from"/>.</summary>
        /// <exception cref="InvalidDataException">The delta does not fit these bytes.</exception>
        public static byte[]? Read(ByteReader r, byte[]? from)
        {
            switch (r.Byte())
            {
                case Same: return from;
                case Absent: return null;
                case Edits:
                {
                    if (from == null) throw new InvalidDataException("changed tokens of a file that does not exist");
                    var a = Tokens(from);
                    var parts = a.Select(t => (ReadOnlyMemory<byte>)from.AsMemory(t)).ToArray();
                    int n = r.Count();
                    for (int k = 0; k < n; k++)
                    {
                        int i = r.Count();
                        if (i >= parts.Length) throw new InvalidDataException($"token {i} of {parts.Length}");
                        parts[i] = r.Bytes();
                    }
                    return Join(parts);
                }
                case Splice:
                {
                    var a = from == null ? [] : Tokens(from);
                    int prefix = r.Count(), suffix = r.Count();
                    if (prefix + suffix > a.Count) throw new InvalidDataException($"{prefix} + {suffix} tokens kept of {a.Count}");
                    var middle = r.Bytes();
                    int head = prefix == 0 ? 0 : a[prefix - 1].End.GetOffset(from!.Length);
                    int tail = suffix == 0 ? from?.Length ?? 0 : a[^suffix].Start.GetOffset(from!.Length);
                    return Join([from.AsMemory(0, head), middle, from.AsMemory(tail)]);
                }
                default: throw new InvalidDataException("an unknown kind of change");
            }
        }

        private static byte[] Join(ReadOnlyMemory<byte>[] parts)
        {
            var all = new byte[parts.Sum(p => p.Length)];
            int at = 0;
            foreach (var p in parts)
            {
                p.Span.CopyTo(all.AsSpan(at));
                at += p.Length;
            }
            return all;
        }

        private static List<Range> Tokens(byte[] s)
        {
            var list = new List<Range>();
            int start = 0;
            for (int i = 0; i < s.Length; i++)
                if (s[i] is (byte)',' or (byte)':' or (byte)'{' or (byte)'}' or (byte)'[' or (byte)']')
                {
                    list.Add(start..(i + 1));
                    start = i + 1;
                }
            if (start < s.Length) list.Add(start..s.Length);
            return list;
        }
    }

    /// <summary>A growing buffer of bytes, counts and texts, for the game's own small binary files.</summary>
    public sealed class ByteWriter
    {
        private readonly ArrayBufferWriter<byte> buffer = new();

        public void Byte(byte b) => buffer.Write([b]);

        /// <summary>A count or index, seven bits a byte.</summary>
        public void Count(int n)
        {
            uint v = (uint)n;
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
        }

        public void Bytes(ReadOnlySpan<byte> b)
        {
            Count(b.Length);
            buffer.Write(b);
        }

        public void Text(string s) => Bytes(Encoding.UTF8.GetBytes(s));

        public void Raw(ReadOnlySpan<byte> b) => buffer.Write(b);

        /// <summary>The bytes written, with a CRC-32C of them all at the end.</summary>
        public byte[] ToArrayWithChecksum()
        {
            var body = buffer.WrittenSpan;
            var all = new byte[body.Length + 4];
            body.CopyTo(all);
            BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(body.Length), Checksum(body));
            return all;
        }

        public static uint Checksum(ReadOnlySpan<byte> data)
        {
            uint crc = 0xFFFFFFFF;
            int i = 0;
            for (; i + 8 <= data.Length; i += 8) crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
            for (; i < data.Length; i++) crc = BitOperations.Crc32C(crc, data[i]);
            return ~crc;
        }
    }

    /// <summary>Reads what a <see cref="ByteWriter"/> wrote; anything out of place is an <see cref="InvalidDataException"/>.</summary>
    public sealed class ByteReader(ReadOnlyMemory<byte> data)
    {
        private int at;

        public bool AtEnd => at == data.Length;

        /// <summary>The body of bytes whose last four are their CRC-32C, checked.</summary>
        public static ByteReader Checked(byte[] bytes)
        {
            if (bytes.Length < 4) throw new InvalidDataException("too short");
            var body = bytes.AsMemory(0, bytes.Length - 4);
            if (ByteWriter.Checksum(body.Span) != BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4)))
                throw new InvalidDataException("its checksum does not match");
            return new ByteReader(body);
        }

        public byte Byte()
        {
            if (at >= data.Length) throw new InvalidDataException("it ends early");
            return data.Span[at++];
        }

        public int Count()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return v <= int.MaxValue ? (int)v : throw new InvalidDataException("a count out of range");
            }
            throw new InvalidDataException("a count out of range");
        }

        public ReadOnlyMemory<byte> Bytes()
        {
            int n = Count();
            if (n > data.Length - at) throw new InvalidDataException("it ends early");
            var b = data.Slice(at, n);
            at += n;
            return b;
        }

        public string Text() => Encoding.UTF8.GetString(Bytes().Span);
    }
}
