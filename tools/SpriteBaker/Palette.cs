/*
 * Maps one-character keys to RGBA colours read from a text file. Load is the only way to get an
 * instance, so the rules it checks hold for the object's life: keys are unique and Clear is
 * present with zero alpha. Entries keeps the file's order, while the dictionary built from the
 * same list serves lookups.
 */
using System.Globalization;

namespace SpriteBaker;

/// <summary>The one palette every sprite is drawn with: a character key per colour.</summary>
public sealed class Palette
{
    public const char Clear = '.';

    private readonly Dictionary<char, uint> _colours;
    private readonly List<(char Key, uint Rgba, string Name)> _entries;

    private Palette(List<(char, uint, string)> entries)
    {
        _entries = entries;
        // ToDictionary throws on a repeated key; Load has already rejected those with a line
        // number.
        _colours = entries.ToDictionary(e => e.Item1, e => e.Item2);
    }

    public IReadOnlyList<(char Key, uint Rgba, string Name)> Entries => _entries;

    public bool Has(char key) => _colours.ContainsKey(key);

    public uint this[char key] => _colours.TryGetValue(key, out var c)
        ? c
        : throw new KeyNotFoundException($"'{key}' is not a palette key");

    /// <summary>Lines of <c>key rrggbbaa name...</c>; '#' starts a comment line.</summary>
    public static Palette Load(string path)
    {
        var entries = new List<(char, uint, string)>();
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            // The limit of 3 leaves spaces inside the name alone: "r ff0000ff dark red" gives "r",
            // "ff0000ff" and "dark red".
            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[0].Length != 1)
            {
                throw new FormatException($"{path}:{lineNo}: expected '<key> <rrggbbaa> <name>'");
            }
            var hex = parts[1].TrimStart('#');
            // The length test is needed because the parser also accepts shorter numbers. The
            // result holds red in the top byte and alpha in the lowest.
            if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                throw new FormatException($"{path}:{lineNo}: colour must be 8 hex digits (rrggbbaa)");
            }
            var key = parts[0][0];
            if (entries.Any(e => e.Item1 == key))
            {
                throw new FormatException($"{path}:{lineNo}: key '{key}' used twice");
            }
            entries.Add((key, rgba, parts.Length > 2 ? parts[2] : ""));
        }
        // Grids use Clear for empty cells and Render looks it up, so without this entry rendering
        // would throw, and with alpha in it backgrounds would show.
        if (!entries.Any(e => e.Item1 == Clear && (e.Item2 & 0xff) == 0))
        {
            throw new FormatException($"{path}: '{Clear}' must be in the palette and fully transparent");
        }
        return new Palette(entries);
    }
}
