using System.Globalization;

namespace SpriteBaker;

/// <summary>
/// Reads Art/bake.txt and writes every PNG it lists. A line is
/// <c>target.png  source | op args | op args ...</c>, where source is a grid name or
/// <c>fx:style:frame</c>, and the ops are applied left to right:
/// <list type="bullet">
/// <item><c>swap ab cd</c> recolour a→b and c→d (all at once)</item>
/// <item><c>flipx</c>, <c>flipy</c>, <c>rot cw|ccw|180</c></item>
/// <item><c>shift dx dy</c> move the picture (painted pixels may not leave it)</item>
/// <item><c>over name [dx dy]</c> paint another grid on top; <c>under name [dx dy]</c> paint this one on top of it</item>
/// <item><c>outline k</c> / <c>outline8 k</c> ring the silhouette with colour k (4 or 8 neighbours)</item>
/// <item><c>canvas w h dx dy</c> put the picture on a canvas of another size</item>
/// <item><c>scale n</c> draw every art pixel as n x n pixels (for pictures shown outside the game's canvas)</item>
/// </list>
/// </summary>
public static class Baker
{
    public sealed record Entry(string Target, string Recipe, int Line);

    public static IReadOnlyList<Entry> ReadList(string artDir)
    {
        var path = Path.Combine(artDir, "bake.txt");
        var entries = new List<Entry>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var split = line.IndexOfAny([' ', '\t']);
            if (split < 0)
            {
                throw new FormatException($"{path}:{lineNo}: expected '<target.png> <source> [| op ...]'");
            }
            var target = line[..split];
            if (!target.EndsWith(".png", StringComparison.Ordinal) || target.Contains('\\') || target.StartsWith('/') || target.Contains(".."))
            {
                throw new FormatException($"{path}:{lineNo}: target must be a relative path ending in .png");
            }
            if (!seen.Add(target))
            {
                throw new FormatException($"{path}:{lineNo}: {target} is listed twice");
            }
            entries.Add(new Entry(target, line[split..].Trim(), lineNo));
        }
        return entries;
    }

    /// <summary>Bakes every listed picture into <paramref name="outDir"/>; returns the targets written, in list order.</summary>
    public static IReadOnlyList<string> Bake(string artDir, string outDir, TextWriter? log = null)
    {
        var book = ArtBook.Load(artDir);
        var entries = ReadList(artDir);
        var pictures = new List<(Entry Entry, byte[] Png)>();
        foreach (var entry in entries)
        {
            Grid grid;
            try
            {
                grid = Evaluate(book, entry.Recipe);
            }
            catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException)
            {
                throw new FormatException($"bake.txt:{entry.Line}: {entry.Target}: {e.Message}", e);
            }
            pictures.Add((entry, Png.Encode(grid.Render(book.Palette))));
        }

        foreach (var (entry, png) in pictures)
        {
            var file = Path.Combine(outDir, entry.Target.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, png);
        }

        if (log is not null)
        {
            foreach (var name in book.Unused)
            {
                log.WriteLine($"note: grid '{name}' is drawn but not baked");
            }
        }
        return pictures.Select(p => p.Entry.Target).ToList();
    }

    public static Grid Evaluate(ArtBook book, string recipe)
    {
        var stages = recipe.Split('|', StringSplitOptions.TrimEntries);
        var source = stages[0];
        var grid = source.StartsWith("fx:", StringComparison.Ordinal)
            ? Effects.Frame(book, source)
            : book[source];
        foreach (var stage in stages.Skip(1))
        {
            grid = Apply(book, grid, stage.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        return grid;
    }

    private static Grid Apply(ArtBook book, Grid g, string[] op)
    {
        if (op.Length == 0)
        {
            throw new FormatException("empty step between '|'");
        }
        int Int(int i) => i < op.Length && int.TryParse(op[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"'{op[0]}' needs a whole number as argument {i}");
        char Key(int i) => i < op.Length && op[i].Length == 1 && book.Palette.Has(op[i][0])
            ? op[i][0]
            : throw new FormatException($"'{op[0]}' needs a palette key as argument {i}");
        void Arity(params int[] allowed)
        {
            if (!allowed.Contains(op.Length - 1))
            {
                throw new FormatException($"'{op[0]}' takes {string.Join(" or ", allowed)} arguments, got {op.Length - 1}");
            }
        }

        switch (op[0])
        {
            case "swap":
            {
                var map = new Dictionary<char, char>();
                foreach (var pair in op.Skip(1))
                {
                    if (pair.Length != 2 || !book.Palette.Has(pair[0]) || !book.Palette.Has(pair[1]) || !map.TryAdd(pair[0], pair[1]))
                    {
                        throw new FormatException($"swap pair '{pair}' must be two palette keys, each source once");
                    }
                }
                if (map.Count == 0)
                {
                    throw new FormatException("swap needs at least one pair");
                }
                return g.Map(c => map.TryGetValue(c, out var to) ? to : c);
            }
            case "flipx":
                Arity(0);
                return g.FlipX();
            case "flipy":
                Arity(0);
                return g.FlipY();
            case "rot":
                Arity(1);
                return op[1] switch
                {
                    "cw" => g.RotateCw(),
                    "180" => g.RotateCw().RotateCw(),
                    "ccw" => g.RotateCw().RotateCw().RotateCw(),
                    _ => throw new FormatException("rot takes cw, ccw or 180"),
                };
            case "shift":
                Arity(2);
                return g.Shift(Int(1), Int(2));
            case "over":
            case "under":
            {
                Arity(1, 3);
                var other = book[op[1]];
                var (dx, dy) = op.Length == 4 ? (Int(2), Int(3)) : (0, 0);
                if (op[0] == "over")
                {
                    return g.Over(other, dx, dy);
                }
                // this picture, offset by (dx, dy), over the named one
                return other.Over(g, dx, dy);
            }
            case "outline":
                Arity(1);
                return g.Outline(Key(1), diagonals: false);
            case "outline8":
                Arity(1);
                return g.Outline(Key(1), diagonals: true);
            case "canvas":
                Arity(4);
                return g.Canvas(Int(1), Int(2), Int(3), Int(4));
            case "scale":
                Arity(1);
                return g.Scale(Int(1));
            default:
                throw new FormatException($"unknown step '{op[0]}'");
        }
    }
}
