namespace KvzTower.Engine;

/// <summary>
/// Where the reference canvas lies in the window: scaled to fit whole and centred, with bands left and
/// right in a window wider than the canvas and top and bottom in a taller one. Canvas points have y up
/// from the bottom-left corner; window points have y down from the top-left corner.
/// </summary>
public readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static CanvasFit For(int windowWidth, int windowHeight, float canvasWidth = 1080, float canvasHeight = 1920)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = w / h > canvasWidth / canvasHeight ? h / canvasHeight : w / canvasWidth;
        return new CanvasFit(scale, (w - canvasWidth * scale) / 2, (h - canvasHeight * scale) / 2, canvasWidth, canvasHeight);
    }

    /// <summary>The canvas area in window pixels (x, y of the top-left corner, width, height).</summary>
    public Rect Viewport => new(OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    /// <summary>A canvas rectangle in window pixels (x, y of the top-left corner, width, height).</summary>
    public Rect ToWindow(Rect r) =>
        new(OffsetX + r.x * Scale, OffsetY + (CanvasHeight - r.yMax) * Scale, r.width * Scale, r.height * Scale);

    /// <summary>The canvas point under a window point, whether or not it lies on the canvas.</summary>
    public Vector2 ToCanvas(float windowX, float windowY) =>
        new((windowX - OffsetX) / Scale, CanvasHeight - (windowY - OffsetY) / Scale);

    public bool IsOnCanvas(Vector2 p) => p.x >= 0 && p.x < CanvasWidth && p.y >= 0 && p.y < CanvasHeight;
}
