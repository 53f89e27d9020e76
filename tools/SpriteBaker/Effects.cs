/*
 * Paints one animation frame of a pick-up effect onto a blank grid. Frame parses the source
 * string, turns the 1-based frame number into a step t from 0 to 5 and hands the grid to the
 * painter for that style. The painters compute positions from t and place glyphs from the ArtBook
 * through Stamp, which overwrites, or single pixels through Dot, which fills only clear cells, so
 * the drawing order decides what ends up in front. Particles may run past the border, because Grid
 * ignores writes outside itself.
 */
namespace SpriteBaker;

/// <summary>
/// The pick-up effects: 30x30, six frames that spread out and thin away. The particle shapes
/// (sparks, hearts, swirls, the shield) are drawn in Art/sprites/effects.txt; this file only
/// places them. Integer arithmetic only, so every machine bakes the same bytes.
/// </summary>
public static class Effects
{
    public const int Size = 30;
    public const int Frames = 6;
    private const int Mid = 15;

    // Eight directions around a circle, in tenths of a pixel per step.
    private static readonly (int X, int Y)[] Compass =
    [
        (9, -4), (4, -9), (-4, -9), (-9, -4), (-9, 4), (-4, 9), (4, 9), (9, 4),
    ];

    /// <summary>
    /// Expects three colon-separated parts, such as fx:hp:3, which draws Hearts at t = 2. A wrong
    /// part count, a frame outside the range or an unknown style throws FormatException.
    /// </summary>
    public static Grid Frame(ArtBook book, string source)
    {
        var parts = source.Split(':');
        if (parts.Length != 3 || !int.TryParse(parts[2], out var frame) || frame < 1 || frame > Frames)
        {
            throw new FormatException($"'{source}' should read fx:<style>:<1..{Frames}>");
        }
        var t = frame - 1;
        var g = new Grid(Size, Size);
        switch (parts[1])
        {
            case "defence":
                Defence(book, g, t);
                break;
            case "attack":
                Attack(book, g, t);
                break;
            case "stamina":
                Stamina(book, g, t);
                break;
            case "hp":
                Hearts(book, g, t);
                break;
            default:
                throw new FormatException($"no effect style '{parts[1]}'");
        }
        return g;
    }

    /// <summary>0 draws every pixel, 1 a checkerboard, 2 one pixel in four, 3 nothing.</summary>
    private static bool Keeps(int fade, int x, int y) => fade switch
    {
        <= 0 => true,
        1 => ((x + y) & 1) == 0,
        2 => (x & 1) == 0 && (y & 1) == 0,
        _ => false,
    };

    /// <summary>Stamps <paramref name="glyph"/> centred on (cx, cy), thinned by <paramref name="fade"/>.</summary>
    private static void Stamp(Grid g, Grid glyph, int cx, int cy, int fade, Func<char, char>? recolour = null)
    {
        // Integer halves put an even-sized glyph one pixel further left and up: width 6 covers cx
        // - 3 to cx + 2.
        var x0 = cx - glyph.Width / 2;
        var y0 = cy - glyph.Height / 2;
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                var c = glyph[x, y];
                // The fade pattern is tested in canvas coordinates, not glyph coordinates, so
                // overlapping faded stamps thin out on the same checkerboard whatever their
                // positions.
                if (c == Palette.Clear || !Keeps(fade, x0 + x, y0 + y))
                {
                    continue;
                }
                g[x0 + x, y0 + y] = recolour is null ? c : recolour(c);
            }
        }
    }

    private static void Dot(Grid g, int x, int y, char c)
    {
        if (g[x, y] == Palette.Clear)
        {
            g[x, y] = c;
        }
    }

    /// <summary>
    /// Rounds tenths to whole pixels with halves away from zero, so 15 gives 2 and -15 gives -2.
    /// Handling the sign separately keeps opposite directions symmetrical.
    /// </summary>
    private static int Tenths(int v) => v >= 0 ? (v + 5) / 10 : -((-v + 5) / 10);

    private static void Defence(ArtBook book, Grid g, int t)
    {
        // The shield flashes up, then dissolves while blue sparks fly out and drift upward.
        var shield = book["fx.shield"];
        if (t <= 3)
        {
            char? ring = t switch { 0 => null, 1 => 'c', _ => 'B' };
            var s = ring is null ? shield : shield.Outline(ring.Value, diagonals: false);
            // The fade is 0 for t = 0 and 1, then 1 and 2, so the shield is whole for two frames,
            // a checkerboard at t = 2 and a quarter of its pixels at t = 3.
            Stamp(g, s, Mid, Mid, fade: t <= 1 ? 0 : t - 1);
        }
        var big = book["fx.spark"];
        var small = book["fx.spark.s"];
        for (var i = 0; i < Compass.Length; i++)
        {
            // The radius is in tenths of a pixel, with odd directions 0.8 further out. For t = 1
            // and i = 0 it is 77, so x is 15 + Tenths(69) = 22 and y is 15 + Tenths(-30) - 1 = 11.
            var r = 55 + 22 * t + (i % 2) * 8;
            var x = Mid + Tenths(Compass[i].X * r / 10);
            var y = Mid + Tenths(Compass[i].Y * r / 10) - t;
            if (t == 0)
            {
                continue;
            }
            if (t <= 2)
            {
                // Adding t to i makes each direction swap between the big and small spark from one
                // frame to the next.
                Stamp(g, (i + t) % 2 == 0 ? big : small, x, y, 0);
            }
            else if (t <= 4)
            {
                Stamp(g, small, x, y, t - 3);
            }
            else if (i % 2 == 0)
            {
                Dot(g, x, y, 'c');
            }
        }
        // Motes rising from below.
        int[] moteX = [8, 12, 18, 22];
        for (var i = 0; i < moteX.Length; i++)
        {
            // Each mote climbs 3 pixels a frame, odd ones starting 2 higher. Being drawn last with
            // Dot, they stay behind the shield and sparks.
            var y = 26 - 3 * t - (i % 2) * 2;
            if (t >= 1 && (t < 5 || i % 2 == 0))
            {
                Dot(g, moteX[i], y, t < 3 ? 'W' : 'c');
                if (t < 4)
                {
                    Dot(g, moteX[i], y + 1, 'B');
                }
            }
        }
    }

    private static void Attack(ArtBook book, Grid g, int t)
    {
        // Three claw slashes cut across, then burst into embers.
        int[] offsets = [-5, 0, 5];
        for (var s = 0; s < offsets.Length; s++)
        {
            var side = s != 1;
            // Half-length of each slash in pixels; 0 means not drawn. The side slashes start a
            // frame after the middle one, and from t = 4 only embers remain.
            var half = t switch
            {
                0 => side ? 0 : 4,
                1 => side ? 5 : 9,
                2 => side ? 7 : 11,
                3 => side ? 6 : 9,
                _ => 0,
            };
            if (half == 0)
            {
                continue;
            }
            // On the last frame the slashes break up: every other pixel along the cut.
            var broken = t == 3;
            var centre = Mid + offsets[s];
            for (var d = -half; d <= half; d++)
            {
                if (broken && (d & 1) != 0)
                {
                    continue;
                }
                // Runs from bottom-left to top-right; the blade's middle is white-hot.
                var x = centre + d;
                var y = centre - d;
                // The outer three pixels at each end stay red and thin, which tapers the slash:
                // with half = 9 those are distances 7 to 9.
                var edge = Math.Abs(d) > half - 3;
                g[x, y] = t <= 1 && !edge ? 'W' : t <= 2 && !edge ? 'p' : 'R';
                if (!edge && t <= 2)
                {
                    g[x + 1, y] = 'R';
                }
                if (!edge && t <= 1)
                {
                    // This is the cell the previous step painted 'R' to its right, so while t <= 1
                    // the 'r' replaces it and only the topmost thick step keeps its 'R'. Swapping
                    // the two writes would not change that, but reversing the loop would.
                    g[x, y + 1] = 'r';
                }
            }
        }
        var spark = book["fx.spark.s"];
        for (var i = 0; i < Compass.Length; i++)
        {
            if (t < 2)
            {
                continue;
            }
            // Embers start 4 pixels out at t = 2 and gain 2.5 a frame; i % 3 staggers them so they
            // do not form an even ring.
            var r = 40 + 25 * (t - 2) + (i % 3) * 6;
            var x = Mid + Tenths(Compass[i].X * r / 10);
            var y = Mid + Tenths(Compass[i].Y * r / 10);
            char Ember(char c) => c switch { 'W' => t < 4 ? 'Y' : 'o', 'c' => 'o', 'B' => 'R', _ => c };
            if (t <= 4)
            {
                Stamp(g, spark, x, y, t <= 3 ? 0 : 1, Ember);
            }
            else if (i % 2 == 1)
            {
                Dot(g, x, y, 'o');
            }
        }
    }

    private static void Stamina(ArtBook book, Grid g, int t)
    {
        // Green-gold swirls rise from a glowing ring at the feet.
        if (t <= 2)
        {
            var rx = 5 + 3 * t;
            var ry = 1 + t;
            for (var x = -rx; x <= rx; x++)
            {
                // y = ry * sqrt(1 - x²/rx²), worked out in whole numbers
                var yy = 0;
                // Finds the largest yy still inside the ellipse. At t = 1, rx = 8 and ry = 2: for
                // x = 4 the limit is 4 * 48 = 192, 1 * 64 fits and 4 * 64 does not, so yy = 1 and
                // rows 23 and 25 are painted.
                while ((yy + 1) * (yy + 1) * rx * rx <= ry * ry * (rx * rx - x * x))
                {
                    yy++;
                }
                foreach (var y in new[] { 24 - yy, 24 + yy })
                {
                    if (Keeps(t == 2 ? 1 : 0, Mid + x, y))
                    {
                        g[Mid + x, y] = t == 0 ? 'l' : 'G';
                    }
                }
            }
        }
        var big = book["fx.swirl"];
        var small = book["fx.swirl.s"];
        int[] baseX = [6, 11, 15, 19, 24];
        int[] sway = [0, 1, 1, 0, -1, -1];
        for (var i = 0; i < baseX.Length; i++)
        {
            // Offsetting the sway by i puts neighbouring swirls at different points of the
            // six-step swing, so they do not move in step.
            var x = baseX[i] + sway[(t + i) % sway.Length] * 2;
            var y = 23 - 3 * t - (i % 2) * 4 - (i == 2 ? 2 : 0);
            var mirror = i % 2 == 1;
            if (t <= 2)
            {
                Stamp(g, mirror ? big.FlipX() : big, x, y, 0);
            }
            else if (t <= 4)
            {
                Stamp(g, mirror ? small.FlipX() : small, x, y, t - 3);
            }
            else if (i % 2 == 0)
            {
                Dot(g, x, y, 'l');
            }
            if (t >= 1 && t <= 3)
            {
                Dot(g, x, y + 4, 'y');
            }
        }
    }

    private static void Hearts(ArtBook book, Grid g, int t)
    {
        // Hearts float up and fan out, with little pink glints between them.
        var big = book["fx.heart"];
        var small = book["fx.heart.s"];
        var glint = book["fx.spark.s"];
        int[] spread = [-8, -4, 0, 4, 8];
        for (var i = 0; i < spread.Length; i++)
        {
            // Multiplying before dividing keeps the fan-out in whole pixels: the outer offset of 8
            // becomes 6 at t = 0, 8 at t = 1 and 13 at t = 5. Division truncates toward zero, so
            // left and right stay mirrored.
            var x = Mid + spread[i] * (5 + t) / 6;
            var odd = i % 2 == 1;
            var y = 20 - 5 * t / 2 - (odd ? 5 : 0) - (i == 2 ? 2 : 0);
            if (t <= 2)
            {
                Stamp(g, odd ? small : big, x, y, 0);
            }
            else if (t <= 4)
            {
                Stamp(g, small, x, y, t - 3);
            }
            else if (!odd)
            {
                Dot(g, x, y, 'p');
            }
        }
        if (t >= 1 && t <= 4)
        {
            char Pink(char c) => c switch { 'W' => 'W', 'c' => 'p', 'B' => 'R', _ => c };
            // Stamped after the hearts, so a glint covers any heart pixel it meets.
            Stamp(g, glint, Mid - 6 - t, 13 - 2 * t, t >= 3 ? 1 : 0, Pink);
            Stamp(g, glint, Mid + 6 + t, 11 - 2 * t, t >= 3 ? 1 : 0, Pink);
        }
    }
}
