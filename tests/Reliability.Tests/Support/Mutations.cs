/*
 * Turns one good JSON file into CsCheck generators of damaged copies. The constructor walks the
 * parsed file once and records the path of each place that can be damaged; a generator then draws
 * only indexes, into those path lists and into the tables of replacement texts. Damage inside the
 * tree goes through Replace, AddMember or MissingMember, which edit a freshly parsed copy and pass
 * the JSON to Encode, while truncation and bad UTF-8 work on the raw bytes. Nothing is changed
 * after construction, so the same draw gives the same file.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Reliability.Tests.Support;

/// <summary>
/// Generated damage to one good JSON file: cut short at any length, a value of the wrong type, a number
/// out of range or merely unexpected, deep nesting, bytes that are not UTF-8, a member taken away,
/// added or repeated, an empty or blank file, a different root, another encoding, a folder in its place.
/// Every member and value of the good file can be picked, so shrinking leads to the smallest place
/// that matters.
/// </summary>
public sealed class Mutations
{
    /// <summary>
    /// Placeholder set into the tree and swapped for raw text after serializing, because a JsonNode
    /// tree cannot hold a repeated name or brackets nested thousands deep. The good file must not
    /// contain it, and its characters must be ones the encoder leaves unescaped, or the swap finds
    /// nothing.
    /// </summary>
    private const string Hole = "@@HOSTILE@@";

    /// <summary>
    /// AddMember searches for name and value joined by a bare colon, so the output must stay
    /// unindented.
    /// </summary>
    private static readonly JsonSerializerOptions Compact = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Drawn without regard to the value being replaced, so a string may also land on a string.
    /// </summary>
    private static readonly string[] OtherTypes = ["\"text\"", "\"12\"", "\"\"", "true", "null", "[]", "[1]", "{}", "{\"id\":1}", "1.5"];
    /// <summary>
    /// The first three lie one step outside the int and long ranges and 1e309 is beyond a double,
    /// but 1e3, 12.0 and -0.0 are small whole values in unusual notation.
    /// </summary>
    private static readonly string[] HugeNumbers = ["2147483648", "-2147483649", "9223372036854775808", "1e309", "-1e309", "1e3", "12.0", "-0.0", "99999999999999999999999999999"];
    private static readonly string[] OtherNumbers = ["0", "-1", "1", "2", "3", "7", "120", "121", "3999", "-2147483648", "2147483647"];
    /// <summary>
    /// Counts only the brackets put in; the depth of the replaced value comes on top.
    /// </summary>
    private static readonly int[] Depths = [8, 9, 63, 64, 65, 200, 5000];
    private static readonly string[] ExtraNames = ["extra", "HP", "hp ", "", "data2", "\u82f1\u96c4"];
    private static readonly string[] ExtraValues = ["1", "\"x\"", "null", "{}", "[[]]", "{\"a\":{\"b\":[1,2]}}"];
    private static readonly string[] Roots = ["null", "[]", "[{}]", "0", "\"text\"", "true", "{}"];
    private static readonly byte[][] BadUtf8 =
    [
        [0xFF], [0xFE, 0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xE2, 0x82], [0xF8, 0x88, 0x80, 0x80, 0x80], [0x80],
    ];

    private readonly byte[] good;
    private readonly bool bom;
    private readonly string text;
    /// <summary>
    /// Paths from the root, filled by Walk. For {"a":[1]} values holds the root, a and a[0];
    /// numbers holds a[0]; members holds a; objects holds the root, as an empty path.
    /// </summary>
    private readonly List<Step[]> values = new();
    private readonly List<Step[]> numbers = new();
    private readonly List<Step[]> members = new();
    private readonly List<Step[]> objects = new();

    /// <summary>One step down a JSON tree: a member name, or an array position when Name is null.</summary>
    private readonly record struct Step(string? Name, int Index)
    {
        public override string ToString() => Name != null ? "." + Name : $"[{Index}]";
    }

    public Mutations(byte[] goodFile)
    {
        good = goodFile;
        bom = good.Length >= 3 && good[0] == 0xEF && good[1] == 0xBB && good[2] == 0xBF;
        // The mark is left out because GetString would keep it as a character and the JSON parser
        // rejects that.
        text = Encoding.UTF8.GetString(good, bom ? 3 : 0, good.Length - (bom ? 3 : 0));
        Walk(JsonNode.Parse(text), []);
        if (objects.Count == 0) throw new ArgumentException("the good file must hold a JSON object");
    }

    /// <summary>
    /// Records the node before its children, so values[0] is the root. A JSON null arrives as a
    /// null node and is recorded as a value only.
    /// </summary>
    private void Walk(JsonNode? node, Step[] path)
    {
        values.Add(path);
        switch (node)
        {
            case JsonObject o:
                objects.Add(path);
                foreach (var (name, child) in o)
                {
                    Step[] p = [.. path, new Step(name, 0)];
                    members.Add(p);
                    Walk(child, p);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) Walk(a[i], [.. path, new Step(null, i)]);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                numbers.Add(path);
                break;
        }
    }

    /// <summary>Every kind of damage, the common ones more often.</summary>
    public Gen<HostileFile> Any
    {
        get
        {
            // Weights are relative: with both number kinds they add up to 32, so Truncated comes
            // about 6 times in 32; without them, 6 in 26.
            var kinds = new List<(int, IGen<HostileFile>)>
            {
                (6, Truncated), (4, WrongType), (2, DeepNesting), (3, InvalidUtf8),
                (4, MissingMember), (3, ExtraMember), (2, RepeatedMember), (2, Whole),
            };
            // A file without numbers (the ad unit file) has none to put out of range.
            if (numbers.Count > 0) kinds.AddRange([(3, HugeNumber), (3, OtherNumber)]);
            return Gen.Frequency([.. kinds]);
        }
    }

    /// <summary>
    /// At least the last byte goes, and 0 leaves an empty file. If the good file ends in white
    /// space, the longest cuts are still valid JSON.
    /// </summary>
    public Gen<HostileFile> Truncated =>
        Gen.Int[0, good.Length - 1].Select(n => new HostileFile($"cut to its first {n} of {good.Length} bytes", good[..n]));

    /// <summary>
    /// Index 0 picks the root, which replaces the whole file.
    /// </summary>
    public Gen<HostileFile> WrongType =>
        from i in Gen.Int[0, values.Count - 1]
        from k in Gen.Int[0, OtherTypes.Length - 1]
        select Replace(values[i], OtherTypes[k], "wrong type");

    public Gen<HostileFile> HugeNumber =>
        from i in Gen.Int[0, numbers.Count - 1]
        from k in Gen.Int[0, HugeNumbers.Length - 1]
        select Replace(numbers[i], HugeNumbers[k], "number out of range");

    public Gen<HostileFile> OtherNumber =>
        from i in Gen.Int[0, numbers.Count - 1]
        from k in Gen.Int[0, OtherNumbers.Length - 1]
        select Replace(numbers[i], OtherNumbers[k], "another whole number");

    public Gen<HostileFile> DeepNesting =>
        from i in Gen.Int[0, values.Count - 1]
        from k in Gen.Int[0, Depths.Length - 1]
        select Replace(values[i], new string('[', Depths[k]) + new string(']', Depths[k]), $"nested {Depths[k]} deep");

    /// <summary>
    /// The bytes are inserted, not written over others. Positions count the byte-order mark, and
    /// good.Length appends at the end.
    /// </summary>
    public Gen<HostileFile> InvalidUtf8 =>
        from at in Gen.Int[0, good.Length]
        from k in Gen.Int[0, BadUtf8.Length - 1]
        select new HostileFile($"bytes {Convert.ToHexString(BadUtf8[k])} put in at byte {at}", [.. good[..at], .. BadUtf8[k], .. good[at..]]);

    public Gen<HostileFile> MissingMember =>
        Gen.Int[0, members.Count - 1].Select(i =>
        {
            // Parsed again for each case, so that one removal does not carry over into the next.
            var root = JsonNode.Parse(text)!;
            var path = members[i];
            ((JsonObject)Resolve(root, path[..^1])!).Remove(path[^1].Name!);
            return Encode(root.ToJsonString(Compact), $"member {Describe(path)} taken away");
        });

    public Gen<HostileFile> ExtraMember =>
        from i in Gen.Int[0, objects.Count - 1]
        from n in Gen.Int[0, ExtraNames.Length - 1]
        from v in Gen.Int[0, ExtraValues.Length - 1]
        select AddMember(objects[i], ExtraNames[n], ExtraValues[v], "extra member");

    /// <summary>A member written twice, the second time with another value.</summary>
    public Gen<HostileFile> RepeatedMember =>
        from i in Gen.Int[0, members.Count - 1]
        from k in Gen.Int[0, OtherNumbers.Length - 1]
        select AddMember(members[i][..^1], members[i][^1].Name!, OtherNumbers[k], "member repeated");

    /// <summary>Damage to the whole file: empty, blank, only a byte-order mark, another root, UTF-16, a folder.</summary>
    public Gen<HostileFile> Whole => Gen.OneOf(
        Gen.Const(new HostileFile("empty", [])),
        Gen.Const(new HostileFile("blank", " \r\n\t "u8.ToArray())),
        Gen.Const(new HostileFile("only a byte-order mark", [0xEF, 0xBB, 0xBF])),
        Gen.Const(new HostileFile("zero bytes", new byte[64])),
        Gen.Int[0, Roots.Length - 1].Select(k => Encode(Roots[k], "root replaced")),
        Gen.Const(new HostileFile("written as UTF-16", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray())),
        Gen.Int[1, 100_000].Select(d => new HostileFile($"only {d} opening brackets", Encoding.ASCII.GetBytes(new string('[', d)))),
        Gen.Const(HostileFile.Folder()));

    private HostileFile Replace(Step[] path, string raw, string what)
    {
        // The root has no parent to assign through, so the raw text becomes the file.
        if (path.Length == 0) return Encode(raw, $"{what}: whole file is {Short(raw)}");
        var root = JsonNode.Parse(text)!;
        var parent = Resolve(root, path[..^1])!;
        var last = path[^1];
        if (last.Name != null) parent[last.Name] = Hole;
        else parent[last.Index] = Hole;
        return Encode(root.ToJsonString(Compact).Replace("\"" + Hole + "\"", raw), $"{what}: {Describe(path)} is {Short(raw)}");
    }

    private HostileFile AddMember(Step[] objectPath, string name, string raw, string what)
    {
        var root = JsonNode.Parse(text)!;
        var target = (JsonObject)Resolve(root, objectPath)!;
        // Assigning the real name would overwrite a member that already has it. The temporary name
        // is appended at the end instead, so {"hp":5} with hp and 7 becomes {"hp":5,"hp":7}.
        target[Hole + "name"] = Hole;
        var json = root.ToJsonString(Compact).Replace($"\"{Hole}name\":\"{Hole}\"", JsonSerializer.Serialize(name, Compact) + ":" + raw);
        return Encode(json, $"{what}: {Describe([.. objectPath, new Step(name, 0)])} = {Short(raw)}");
    }

    /// <summary>
    /// The path must come from Walk over the same text, since a missing step is not handled. An
    /// empty path gives the root.
    /// </summary>
    private static JsonNode? Resolve(JsonNode root, Step[] path)
    {
        JsonNode? node = root;
        foreach (var s in path) node = s.Name != null ? node![s.Name] : node![s.Index];
        return node;
    }

    /// <summary>
    /// Puts the byte-order mark back when the good file had one, so its loss is not a second,
    /// unnamed damage.
    /// </summary>
    private HostileFile Encode(string json, string what)
    {
        var body = Encoding.UTF8.GetBytes(json);
        return new HostileFile(what, bom ? [0xEF, 0xBB, 0xBF, .. body] : body);
    }

    /// <summary>
    /// Member steps print with a leading dot, trimmed at the front: data[0].hp.
    /// </summary>
    private static string Describe(Step[] path) => path.Length == 0 ? "the root" : string.Concat(path.Select(s => s.ToString())).TrimStart('.');

    /// <summary>
    /// Over 24 characters, the first and last ten stay, which keeps long bracket runs printable.
    /// </summary>
    private static string Short(string raw) => raw.Length <= 24 ? raw : raw[..10] + "…" + raw[^10..];
}
