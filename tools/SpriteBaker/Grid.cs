/*
 * Holds a small picture as characters and provides the operations for composing it. The transforms
 * leave their source untouched and return a new grid, so calls can be chained and a shared glyph
 * can be reused. Reads and writes go mostly through the indexer, whose tolerance of outside
 * coordinates the other methods build on. Render is the last step, turning keys into colours
 * through a Palette.
 */
namespace SpriteBaker;

/// <summary>A sprite as palette keys, one char per art pixel; '.' is transparent.</summary>
public sealed class Grid
{
    private readonly char[] _cells;

    public Grid(int width, int height, char fill = Palette.Clear)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"bad grid size {width}x{height}");
        }
        Width = width;
        Height = height;
        _cells = new char[width * height];
        Array.Fill(_cells, fill);
    }

    public int Width { get; }
    public int Height { get; }

    public char this[int x, int y]
    {
        // The uint casts turn negative coordinates into huge values, so one comparison covers both
        // ends. Outside reads give Clear and outside writes are ignored, which lets neighbour
        // tests and overhanging stamps skip their own checks.
        get => (uint)x < (uint)Width && (uint)y < (uint)Height ? _cells[y * Width + x] : Palette.Clear;
        set
        {
            if ((uint)x < (uint)Width && (uint)y < (uint)Height)
            {
                _cells[y * Width + x] = value;
            }
        }
    }

    public bool IsSolid(int x, int y) => this[x, y] != Palette.Clear;

    /// <summary>
    /// Needs at least one row, and the first sets the width that the rest must match. Keys are not
    /// checked against a palette here; an unknown one surfaces in Render.
    /// </summary>
    public static Grid FromRows(IReadOnlyList<string> rows)
    {
        var g = new Grid(rows[0].Length, rows.Count);
        for (var y = 0; y < rows.Count; y++)
        {
            if (rows[y].Length != g.Width)
            {
                throw new FormatException($"row {y + 1} is {rows[y].Length} wide, the first row is {g.Width}");
            }
            for (var x = 0; x < g.Width; x++)
            {
                g[x, y] = rows[y][x];
            }
        }
        return g;
    }

    public Grid Clone()
    {
        var g = new Grid(Width, Height);
        _cells.CopyTo(g._cells, 0);
        return g;
    }

    /// <summary>
    /// Clear cells are passed to f as well, so f must return Clear for them to keep the background
    /// transparent.
    /// </summary>
    public Grid Map(Func<char, char> f)
    {
        var g = Clone();
        for (var i = 0; i < g._cells.Length; i++)
        {
            g._cells[i] = f(g._cells[i]);
        }
        return g;
    }

    public Grid FlipX()
    {
        var g = new Grid(Width, Height);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                g[Width - 1 - x, y] = this[x, y];
            }
        }
        return g;
    }

    public Grid FlipY()
    {
        var g = new Grid(Width, Height);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                g[x, Height - 1 - y] = this[x, y];
            }
        }
        return g;
    }

    /// <summary>A quarter turn clockwise.</summary>
    public Grid RotateCw()
    {
        // Width and height swap, and (x, y) goes to (Height - 1 - y, x). In a 3x2 grid the
        // top-left cell lands at (1, 0), the top-right of the new 2x3 grid.
        var g = new Grid(Height, Width);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                g[Height - 1 - y, x] = this[x, y];
            }
        }
        return g;
    }

    /// <summary>Moves the picture; refuses to push painted pixels off the edge.</summary>
    public Grid Shift(int dx, int dy)
    {
        var g = new Grid(Width, Height);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Clear cells are skipped before the bounds check, so empty margins may leave the
                // picture and only a painted pixel can make it throw.
                if (!IsSolid(x, y))
                {
                    continue;
                }
                int nx = x + dx, ny = y + dy;
                if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height)
                {
                    throw new InvalidOperationException($"shift {dx},{dy} pushes the pixel at {x},{y} off the picture");
                }
                g[nx, ny] = this[x, y];
            }
        }
        return g;
    }

    /// <summary>Every art pixel drawn as a block of factor x factor pixels.</summary>
    public Grid Scale(int factor)
    {
        if (factor < 1 || factor > 16)
        {
            throw new ArgumentException($"scale takes a whole number from 1 to 16, not {factor}");
        }
        var g = new Grid(Width * factor, Height * factor);
        for (var y = 0; y < g.Height; y++)
        {
            for (var x = 0; x < g.Width; x++)
            {
                // Integer division maps a whole block back to one source cell: with factor 3,
                // columns 0 to 2 read column 0 and 3 to 5 read column 1.
                g[x, y] = this[x / factor, y / factor];
            }
        }
        return g;
    }

    /// <summary>A copy of this grid on a canvas of another size, its top-left at (dx, dy).</summary>
    public Grid Canvas(int width, int height, int dx, int dy)
    {
        var g = new Grid(width, height);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (!IsSolid(x, y))
                {
                    continue;
                }
                // Offsets may be negative and the canvas may be smaller than this grid, which
                // crops clear margins; losing a painted pixel throws instead.
                if ((uint)(x + dx) >= (uint)width || (uint)(y + dy) >= (uint)height)
                {
                    throw new InvalidOperationException($"canvas {width}x{height} at {dx},{dy} cuts off the pixel at {x},{y}");
                }
                g[x + dx, y + dy] = this[x, y];
            }
        }
        return g;
    }

    /// <summary>Paints <paramref name="top"/>'s painted pixels over a copy of this grid.</summary>
    public Grid Over(Grid top, int dx, int dy)
    {
        var g = Clone();
        for (var y = 0; y < top.Height; y++)
        {
            for (var x = 0; x < top.Width; x++)
            {
                if (top.IsSolid(x, y))
                {
                    // Unlike Shift and Canvas, parts of top that hang over the edge are dropped
                    // without an error.
                    g[x + dx, y + dy] = top[x, y];
                }
            }
        }
        return g;
    }

    /// <summary>Rings the silhouette with <paramref name="key"/> on the clear pixels next to it.</summary>
    public Grid Outline(char key, bool diagonals)
    {
        // Solidity is read from this grid while the ring is written to the copy. Testing the copy
        // would count fresh ring pixels as silhouette and spread the outline across the picture.
        // The size stays the same, so a shape touching the edge gets no ring on that side.
        var g = Clone();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (IsSolid(x, y))
                {
                    continue;
                }
                var touches = IsSolid(x - 1, y) || IsSolid(x + 1, y) || IsSolid(x, y - 1) || IsSolid(x, y + 1)
                    || (diagonals && (IsSolid(x - 1, y - 1) || IsSolid(x + 1, y - 1) || IsSolid(x - 1, y + 1) || IsSolid(x + 1, y + 1)));
                if (touches)
                {
                    g[x, y] = key;
                }
            }
        }
        return g;
    }

    /// <summary>
    /// Sizes are compared first because grids of different shape can hold equal cell runs: 2x8 and
    /// 4x4 both have 16 cells.
    /// </summary>
    public bool SameAs(Grid other) => Width == other.Width && Height == other.Height && _cells.AsSpan().SequenceEqual(other._cells);

    /// <summary>
    /// Clear is looked up like any other key, so the palette must define it; a key the palette
    /// lacks throws KeyNotFoundException.
    /// </summary>
    public Rgba Render(Palette palette)
    {
        var img = new Rgba(Width, Height);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                img.Set(x, y, palette[this[x, y]]);
            }
        }
        return img;
    }
}
