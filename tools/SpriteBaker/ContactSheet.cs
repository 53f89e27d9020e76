/*
 * Lays decoded PNGs out on one backdrop-coloured picture for viewing. Build lists and sorts the
 * paths, decodes each image into a measured cell, assigns positions row by row and only then
 * paints, because the sheet's height is known once the last cell is placed. Sorting goes through
 * NaturalPathComparer, and row breaking depends on that order, since it treats neighbouring cells
 * with the same folder as one group.
 */
namespace SpriteBaker;

/// <summary>Every PNG under a folder on one page, blown up by a whole factor, each labelled with its path.</summary>
public static class ContactSheet
{
    private const uint Backdrop = 0x17131cff;
    private const uint Tile = 0x2b2533ff;
    private const uint Ink = 0xd8d2c4ff;
    private const int Pad = 10;

    /// <summary>
    /// The only argument holds comma-separated path prefixes, matched case-sensitively against
    /// paths with forward slashes. Null keeps the whole folder, and an empty selection throws.
    /// </summary>
    public static Rgba Build(string resourcesDir, Font font, int scale, int sheetWidth, string? only)
    {
        var files = Directory.GetFiles(resourcesDir, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(resourcesDir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => only is null || only.Split(',').Any(p => f.StartsWith(p, StringComparison.Ordinal)))
            .OrderBy(f => f, NaturalPathComparer.Instance)
            .ToList();
        if (files.Count == 0)
        {
            throw new InvalidOperationException($"no PNGs under {resourcesDir}{(only is null ? "" : " starting " + only)}");
        }

        var cells = files.Select(f =>
        {
            var img = Png.Decode(File.ReadAllBytes(Path.Combine(resourcesDir, f)));
            // Cell sizes include the gap to the next cell: a 16x16 image at scale 4 with a
            // 7-character label gets max(64, 41) + 10 = 74 wide and 64 + 4 + 7 + 10 = 85 high.
            var w = Math.Max(img.Width * scale, Font.Measure(f, 1)) + Pad;
            var h = img.Height * scale + 4 + Font.GlyphHeight + Pad;
            return (Path: f, Image: img, W: w, H: h, Group: Path.GetDirectoryName(f) ?? "");
        }).ToList();

        // Flow left to right; a folder's pictures start a fresh row when they would not fit after the last folder.
        var placed = new List<(int X, int Y, int Index)>();
        int x = Pad, y = Pad, rowH = 0;
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            var newGroup = i > 0 && cells[i - 1].Group != c.Group;
            // Width of the adjacent run from this cell on. It matters only at a run's first cell,
            // and a run too wide for a full row is left to wrap cell by cell.
            var groupWidth = cells.Skip(i).TakeWhile(o => o.Group == c.Group).Sum(o => o.W);
            var overflow = x + c.W > sheetWidth;
            var groupWouldSplit = newGroup && groupWidth <= sheetWidth - Pad && x + groupWidth > sheetWidth;
            // Testing x > Pad keeps a cell wider than the sheet from leaving an empty row above
            // itself; the final width grows to hold it.
            if (x > Pad && (overflow || groupWouldSplit))
            {
                x = Pad;
                y += rowH;
                rowH = 0;
            }
            placed.Add((x, y, i));
            x += c.W;
            rowH = Math.Max(rowH, c.H);
        }
        var height = y + rowH + Pad;
        var width = Math.Max(sheetWidth, cells.Max(c => c.W) + 2 * Pad);

        var sheet = new Rgba(width, height);
        sheet.Fill(0, 0, width, height, Backdrop);
        foreach (var (px, py, index) in placed)
        {
            var c = cells[index];
            sheet.Fill(px, py, c.Image.Width * scale, c.Image.Height * scale, Tile);
            sheet.DrawScaled(c.Image, px, py, scale);
            font.Draw(sheet, c.Path, px, py + c.Image.Height * scale + 4, Ink, 1);
        }
        return sheet;
    }
}

/// <summary>Orders paths the way the game orders frames: "9.png" before "10.png".</summary>
public sealed class NaturalPathComparer : IComparer<string>
{
    public static readonly NaturalPathComparer Instance = new();

    public int Compare(string? a, string? b)
    {
        if (a is null || b is null)
        {
            return string.CompareOrdinal(a, b);
        }
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                var si = i;
                var sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i]))
                {
                    i++;
                }
                while (j < b.Length && char.IsAsciiDigit(b[j]))
                {
                    j++;
                }
                // Without leading zeros the longer run is the larger number, so nothing is parsed
                // and nothing can overflow: 9 against 10 is length 1 against 2. Equal values such
                // as 07 and 7 move on to what follows.
                var na = a[si..i].TrimStart('0');
                var nb = b[sj..j].TrimStart('0');
                var byLength = na.Length.CompareTo(nb.Length);
                if (byLength != 0)
                {
                    return byLength;
                }
                var byDigits = string.CompareOrdinal(na, nb);
                if (byDigits != 0)
                {
                    return byDigits;
                }
                continue;
            }
            if (a[i] != b[j])
            {
                return a[i].CompareTo(b[j]);
            }
            i++;
            j++;
        }
        // At least one path is used up here, so the one with nothing left sorts first.
        return (a.Length - i).CompareTo(b.Length - j);
    }
}
