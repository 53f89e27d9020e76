namespace KvzTower.Engine;

/// <summary>A sprite or plain colour, tinted, optionally filled from the left and outlined.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageFill fillMethod = ImageFill.None;
    public float fillAmount = 1f;
    public bool preserveAspect;
    public Color outlineColor = Color.Clear;
    public float outlineWidth;
    /// <summary>Corner rounding in canvas pixels for plain-colour panels.</summary>
    public float cornerRadius;
}
