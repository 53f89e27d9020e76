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
        var r = Fit.ToWindow(new Rect(canvasX, canvasY, 0, 0));
        return Image[(int)MathF.Floor(r.x), (int)MathF.Floor(r.y)];
    }
}
