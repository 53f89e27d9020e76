using KvzTower.Engine;

namespace Engine.Tests;

/// <summary>The mouse's way back from window pixels to canvas points; drawing the other way is checked on frames.</summary>
public sealed class CanvasFitTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(500, 1000)]
    [InlineData(1, 1)]
    public void WindowPointsMapBackToTheCanvasAndBandsAreOffIt(int width, int height)
    {
        var fit = CanvasFit.For(width, height);
        var (vx, vy, vw, vh) = fit.Viewport;

        Assert.Equal(new Vector2(540, 960), Round(fit.ToCanvas(width / 2f, height / 2f)));
        Assert.Equal(new Vector2(0, 1920), Round(fit.ToCanvas(vx, vy)));
        Assert.Equal(new Vector2(1080, 0), Round(fit.ToCanvas(vx + vw, vy + vh)));
        Assert.True(fit.IsOnCanvas(fit.ToCanvas(vx + vw / 4, vy + vh / 4)));
        // Just outside each edge of the canvas: in a band or off the window.
        Assert.False(fit.IsOnCanvas(fit.ToCanvas(vx - 0.5f, height / 2f)));
        Assert.False(fit.IsOnCanvas(fit.ToCanvas(vx + vw + 0.5f, height / 2f)));
        Assert.False(fit.IsOnCanvas(fit.ToCanvas(width / 2f, vy - 0.5f)));
        Assert.False(fit.IsOnCanvas(fit.ToCanvas(width / 2f, vy + vh + 0.5f)));
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.x, 2), MathF.Round(v.y, 2));
}
