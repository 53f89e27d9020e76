namespace KvzTower.Engine;

/// <summary>A sprite or plain colour, tinted, optionally filled from the left and outlined.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageFill fillMethod { get; set; } = ImageFill.None;
    public float fillAmount { get; set; } = 1f;
    public bool preserveAspect { get; set; }
    public Color outlineColor { get; set; } = Color.Clear;
    public float outlineWidth { get; set; }
    /// <summary>Corner rounding in canvas pixels for plain-colour panels.</summary>
    public float cornerRadius { get; set; }
}
