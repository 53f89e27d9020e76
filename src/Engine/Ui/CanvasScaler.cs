namespace KvzTower.Engine;

/// <summary>How the canvas follows the screen size.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    public bool scaleWithScreenSize { get; set; } = true;
    /// <summary>0 keeps the reference width, 1 the reference height.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per canvas pixel for a screen size, blending width and height logarithmically.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        var lw = Math.Log2(screenWidth / referenceResolution.x);
        var lh = Math.Log2(screenHeight / referenceResolution.y);
        return (float)Math.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
    }
}
