namespace KvzTower.Engine;

/// <summary>The root of a user-interface tree, laid out on the reference canvas.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order are drawn later (on top) and take taps first.</summary>
    public int sortingOrder { get; set; }
    public Camera? worldCamera { get; set; }
    public bool screenSpaceCamera { get; set; } = true;
}
