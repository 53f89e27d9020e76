namespace KvzTower.Engine;

/// <summary>
/// Where a frame's picture differs from the frame on screen, as a few rectangles of window pixels, so
/// that a window keeping its last picture draws only those parts again. A part is drawn by replaying
/// the whole new list inside it (the same calls in the same order give the same pixels in any
/// scissor), and outside the parts every pixel is covered by the same calls as before: every call that
/// changed, in its old form and its new, lies inside them. Where the lists differ in more than their
/// calls' contents (the window, the canvas, the clear colour, the number of calls), or the parts
/// would cover most of the window, the whole frame is drawn.
/// </summary>
public static class ChangedParts
{
    /// <summary>At most this many parts: each is a pass over the draw list.</summary>
    public const int MostParts = 6;

    /// <summary>Parts covering more than this share of the window are drawn as one whole frame.</summary>
    public const float MostShare = 0.5f;

    /// <summary>
    /// Fills <paramref name="parts"/> with where <paramref name="now"/> draws differently from
    /// <paramref name="shown"/> (none when nothing changed). False when the whole frame must be drawn
    /// instead; <paramref name="parts"/> is then left empty.
    /// </summary>
    public static bool Find(DrawList now, DrawList shown, List<Rect> parts)
    {
        parts.Clear();
        if (now.Count != shown.Count || now.WindowWidth != shown.WindowWidth || now.WindowHeight != shown.WindowHeight
            || now.Fit != shown.Fit || now.ClearColor != shown.ClearColor) return false;
        var mine = now.Commands;
        var theirs = shown.Commands;
        for (int i = 0; i < mine.Length; i++)
        {
            if (mine[i].SameAs(theirs[i])) continue;
            Add(parts, Reach(mine[i], now.WindowWidth, now.WindowHeight));
            Add(parts, Reach(theirs[i], now.WindowWidth, now.WindowHeight));
        }
        float area = 0;
        foreach (var p in parts) area += p.width * p.height;
        if (area <= MostShare * now.WindowWidth * now.WindowHeight) return true;
        parts.Clear();
        return false;
    }

    /// <summary>
    /// Every window pixel a call may touch, in whole pixels: its area with room for what a drawing
    /// library puts beside it (a text's shadow and bold copy, an outline drawn outside its edge,
    /// rounding at fractional edges), turned as the call is turned, within its scissor and the window.
    /// Empty when the call draws nothing.
    /// </summary>
    public static Rect Reach(in DrawCommand c, int windowWidth, int windowHeight)
    {
        float margin = c.Kind switch
        {
            DrawKind.Text => 2 * c.GlyphScale + 2,
            DrawKind.Outline => c.LineWidth + 2,
            _ => 2,
        };
        var a = c.Area;
        float x0 = a.x - margin, y0 = a.y - margin, x1 = a.xMax + margin, y1 = a.yMax + margin;
        if (c.Rotation != 0)
        {
            // The box round the turned corners; the window's y points down, so the turn goes the other way.
            float rad = -c.Rotation * MathF.PI / 180, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            float px = c.Pivot.x, py = c.Pivot.y;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float dx = (k & 1) == 0 ? x0 - px : x1 - px, dy = (k & 2) == 0 ? y0 - py : y1 - py;
                float x = px + dx * cos - dy * sin, y = py + dx * sin + dy * cos;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
            (x0, y0, x1, y1) = (minX - 1, minY - 1, maxX + 1, maxY + 1);
        }
        var clip = c.Clip.Intersect(new Rect(0, 0, windowWidth, windowHeight));
        x0 = MathF.Floor(Math.Max(x0, clip.x));
        y0 = MathF.Floor(Math.Max(y0, clip.y));
        x1 = MathF.Ceiling(Math.Min(x1, clip.xMax));
        y1 = MathF.Ceiling(Math.Min(y1, clip.yMax));
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>Whether two rectangles share any pixel.</summary>
    public static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    // A new part joins any it overlaps; past the most parts, the two that waste least when joined are joined.
    private static void Add(List<Rect> parts, Rect r)
    {
        if (r.width <= 0 || r.height <= 0) return;
        for (int i = 0; i < parts.Count; i++)
        {
            if (!Overlap(parts[i], r)) continue;
            r = Union(parts[i], r);
            parts.RemoveAt(i);
            i = -1;
        }
        parts.Add(r);
        while (parts.Count > MostParts)
        {
            int bestA = 0, bestB = 1;
            float least = float.MaxValue;
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                {
                    var u = Union(parts[i], parts[j]);
                    float waste = u.width * u.height - parts[i].width * parts[i].height - parts[j].width * parts[j].height;
                    if (waste < least) (least, bestA, bestB) = (waste, i, j);
                }
            var joined = Union(parts[bestA], parts[bestB]);
            parts.RemoveAt(bestB);
            parts.RemoveAt(bestA);
            Add(parts, joined);
        }
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x0 = Math.Min(a.x, b.x), y0 = Math.Min(a.y, b.y);
        return new Rect(x0, y0, Math.Max(a.xMax, b.xMax) - x0, Math.Max(a.yMax, b.yMax) - y0);
    }
}
