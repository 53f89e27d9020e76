using System.Text;

namespace Reliability.Tests.Support;

/// <summary>
/// What a test puts where the game expects one of its files: bytes, or a folder of that name
/// (<see cref="Bytes"/> null). <see cref="Damage"/> says in words what was done to the good file.
/// </summary>
public sealed record HostileFile(string Damage, byte[]? Bytes)
{
    public bool IsFolder => Bytes == null;

    public static HostileFile Folder() => new("a folder in place of the file", null);

    /// <summary>Puts it at the path, replacing whatever was there.</summary>
    public void WriteTo(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        if (File.Exists(path)) File.Delete(path);
        if (Bytes == null)
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        }
        else File.WriteAllBytes(path, Bytes);
    }

    /// <summary>Whether the path still holds exactly this.</summary>
    public bool IsAt(string path) => Bytes == null
        ? Directory.Exists(path) && File.ReadAllText(Path.Combine(path, "inside.txt")) == "kept"
        : File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(Bytes);

    /// <summary>How a failing case is printed: the damage and the first bytes, readable where they are text.</summary>
    public override string ToString()
    {
        if (Bytes == null) return Damage;
        const int shown = 160;
        var head = Encoding.UTF8.GetString(Bytes, 0, Math.Min(shown, Bytes.Length)).Replace("\uFFFD", "\\?");
        return $"{Damage} ({Bytes.Length} bytes): {head}{(Bytes.Length > shown ? "…" : "")}";
    }
}
