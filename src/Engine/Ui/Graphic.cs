namespace KvzTower.Engine;

/// <summary>Something drawn on the canvas that can catch taps.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;
    public bool raycastTarget { get; set; } = true;
}
