/*
 * Load reads the palette and then every text file below the sprites folder, and ReadFile cuts each
 * file into grids keyed by name. Names must be unique across all the files. Callers fetch grids
 * through the indexer, which also records the name as used, so that Unused can tell afterwards
 * which drawings nobody asked for.
 */
namespace SpriteBaker;

/// <summary>
/// Every named grid drawn under Art/sprites. A file holds one or more grids, each opened by a
/// line <c>@name</c> and followed by its rows; '#' lines are comments, blank lines are skipped.
/// </summary>
public sealed class ArtBook
{
    private readonly Dictionary<string, Grid> _grids = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public ArtBook(Palette palette) => Palette = palette;

    public Palette Palette { get; }

    public IEnumerable<string> Names => _grids.Keys.Order(StringComparer.Ordinal);

    /// <summary>
    /// Worked out when enumerated, so ask only after all recipes have been evaluated. Contains does
    /// not mark a grid as used.
    /// </summary>
    public IEnumerable<string> Unused => Names.Where(n => !_used.Contains(n));

    public Grid this[string name]
    {
        get
        {
            if (!_grids.TryGetValue(name, out var g))
            {
                throw new KeyNotFoundException($"no grid named '{name}' under Art/sprites");
            }
            _used.Add(name);
            return g;
        }
    }

    public bool Contains(string name) => _grids.ContainsKey(name);

    public static ArtBook Load(string artDir)
    {
        var book = new ArtBook(Palette.Load(Path.Combine(artDir, "palette.txt")));
        // GetFiles promises no order; sorting makes the reading order, and so which of two
        // duplicates is reported, repeatable.
        var files = Directory.GetFiles(Path.Combine(artDir, "sprites"), "*.txt", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            book.ReadFile(file);
        }
        return book;
    }

    private void ReadFile(string file)
    {
        string? name = null;
        var nameLine = 0;
        var rows = new List<string>();
        var lineNo = 0;

        // Stores the grid gathered so far under its name; before a file's first '@' line there is
        // none and it does nothing.
        void Flush()
        {
            if (name is null)
            {
                return;
            }
            if (rows.Count == 0)
            {
                throw new FormatException($"{file}:{nameLine}: grid '{name}' has no rows");
            }
            Grid g;
            try
            {
                g = Grid.FromRows(rows);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{file}:{nameLine}: grid '{name}': {e.Message}");
            }
            if (!_grids.TryAdd(name, g))
            {
                throw new FormatException($"{file}:{nameLine}: grid '{name}' is drawn twice");
            }
            rows.Clear();
        }

        foreach (var raw in File.ReadLines(file))
        {
            lineNo++;
            // Only the end is trimmed, so leading spaces count as part of a row. A row cannot
            // begin with '#' or '@', which are taken as markers.
            var line = raw.TrimEnd();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            if (line[0] == '@')
            {
                // Must run before name and nameLine change, because it files the previous grid
                // under them.
                Flush();
                name = line[1..].Trim();
                nameLine = lineNo;
                continue;
            }
            if (name is null)
            {
                throw new FormatException($"{file}:{lineNo}: rows before the first '@name' line");
            }
            // FirstOrDefault gives '\0' when every character is in the palette.
            var bad = line.FirstOrDefault(ch => !Palette.Has(ch));
            if (bad != default)
            {
                throw new FormatException($"{file}:{lineNo}: '{bad}' is not in the palette");
            }
            rows.Add(line);
        }
        // No '@' line follows the last grid, so it is stored here.
        Flush();
    }
}
