namespace KvzTower.Engine;

/// <summary>Something drawn on the canvas that can catch taps.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;
}
