/*
 * Reads a bitmap font from text and draws labels with it. Load checks the file and fills a table
 * from character to 35 flags, row by row; Draw looks each character up there and paints a square
 * for each set flag. Measure must agree with Draw's step of Advance, because layout code relies on
 * it to reserve room.
 */
namespace SpriteBaker;

/// <summary>The 5x7 label font from Art/font.txt: '@c' opens a glyph, seven rows of '#' and '.' follow.</summary>
public sealed class Font
{
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;
    public const int Advance = GlyphWidth + 1;

    private readonly Dictionary<char, bool[]> _glyphs = [];

    public static Font Load(string path)
    {
        var font = new Font();
        var lines = File.ReadAllLines(path);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd();
            // Lines outside a glyph that do not start with '@' are skipped, so they can hold notes
            // or spacing.
            if (line.Length == 0 || line[0] != '@')
            {
                continue;
            }
            if (line.Length != 2)
            {
                throw new FormatException($"{path}:{i + 1}: a glyph line is '@' and one character");
            }
            var bits = new bool[GlyphWidth * GlyphHeight];
            for (var row = 0; row < GlyphHeight; row++)
            {
                // Rows missing at the end of the file read as empty and fail the same width check
                // as malformed ones.
                var r = i + 1 + row < lines.Length ? lines[i + 1 + row].TrimEnd() : "";
                if (r.Length != GlyphWidth || r.Any(c => c != '#' && c != '.'))
                {
                    throw new FormatException($"{path}:{i + 2 + row}: glyph '{line[1]}' needs {GlyphHeight} rows of {GlyphWidth} '#'/'.'");
                }
                for (var x = 0; x < GlyphWidth; x++)
                {
                    bits[row * GlyphWidth + x] = r[x] == '#';
                }
            }
            if (!font._glyphs.TryAdd(line[1], bits))
            {
                throw new FormatException($"{path}:{i + 1}: glyph '{line[1]}' drawn twice");
            }
            // Skips the rows just read; the loop's own i++ then steps past the '@' line.
            i += GlyphHeight;
        }
        return font;
    }

    /// <summary>
    /// The last character needs no gap after it, so three characters measure 3 * 6 - 1 = 17 at
    /// scale 1.
    /// </summary>
    public static int Measure(string text, int scale) => text.Length == 0 ? 0 : (text.Length * Advance - 1) * scale;

    public void Draw(Rgba target, string text, int x, int y, uint colour, int scale)
    {
        foreach (var ch in text)
        {
            // An unknown character is drawn as '?', and only a font lacking that too throws.
            if (!_glyphs.TryGetValue(ch, out var bits) && !_glyphs.TryGetValue('?', out bits))
            {
                throw new KeyNotFoundException($"the label font has no '{ch}' and no '?'");
            }
            for (var gy = 0; gy < GlyphHeight; gy++)
            {
                for (var gx = 0; gx < GlyphWidth; gx++)
                {
                    if (bits[gy * GlyphWidth + gx])
                    {
                        target.Fill(x + gx * scale, y + gy * scale, scale, scale, colour);
                    }
                }
            }
            x += Advance * scale;
        }
    }
}
