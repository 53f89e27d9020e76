namespace Window.Tests;

/// <summary>
/// A saved frame together with where the canvas should lie in it, worked out here from the window size:
/// the canvas keeps its aspect, fills the window's width or height, whichever is tighter, and is centred.
/// </summary>
public sealed class Frame
{
    public const float CanvasWidth = 1080, CanvasHeight = 1920;

    public PngImage Image { get; }
    public float Scale { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    public Frame(string file)
    {
        Image = PngImage.Load(file);
        Scale = Math.Min(Image.Width / CanvasWidth, Image.Height / CanvasHeight);
        OffsetX = (Image.Width - CanvasWidth * Scale) / 2;
        OffsetY = (Image.Height - CanvasHeight * Scale) / 2;
    }

    /// <summary>The window pixel showing a canvas point (y up).</summary>
    public (int x, int y) At(float canvasX, float canvasY) =>
        ((int)MathF.Floor(OffsetX + canvasX * Scale), (int)MathF.Floor(OffsetY + (CanvasHeight - canvasY) * Scale));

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
}
