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

    internal override bool ResetsInPlace => true;

    internal override void ResetFrom(Component template)
    {
        var t = (Image)template;
        color = t.color;
        raycastTarget = t.raycastTarget;
        sprite = t.sprite;
        fillMethod = t.fillMethod;
        fillAmount = t.fillAmount;
        preserveAspect = t.preserveAspect;
        outlineColor = t.outlineColor;
        outlineWidth = t.outlineWidth;
        cornerRadius = t.cornerRadius;
    }
}
