using KvzTower.Engine;

namespace Window.Tests;

/// <summary>A saved frame and where the window host puts the canvas in a window of its size.</summary>
public sealed class Frame
{
    public PngImage Image { get; }
    public CanvasFit Fit { get; }

    public Frame(string file)
    {
        Image = PngImage.Load(file);
        Fit = CanvasFit.For(Image.Width, Image.Height);
    }

    /// <summary>The window pixel showing a canvas point (y up).</summary>
    public (byte r, byte g, byte b, byte a) Canvas(float canvasX, float canvasY)
    {
        var (x, y) = At(canvasX, canvasY);
        return Image[x, y];
    }

    /// <summary>Every window pixel inside a canvas rectangle, with its window column.</summary>
    public IEnumerable<(int x, (byte r, byte g, byte b, byte a) p)> Pixels((float x, float y, float w, float h) r)
    {
        var (x0, y0) = At(r.x, r.y + r.h);
        var (x1, y1) = At(r.x + r.w, r.y);
        for (int y = Math.Max(0, y0); y < Math.Min(Image.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Image.Width, x1); x++)
                yield return (x, Image[x, y]);
    }

    private (int x, int y) At(float canvasX, float canvasY)
    {
        var r = Fit.ToWindow(new Rect(canvasX, canvasY, 0, 0));
        return ((int)MathF.Floor(r.x), (int)MathF.Floor(r.y));
    }
}
