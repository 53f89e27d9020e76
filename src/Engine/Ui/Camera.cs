namespace KvzTower.Engine;

/// <summary>An orthographic camera; the main camera's clear colour fills the window.</summary>
public sealed class Camera : Component
{
    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 9.6f;
    public Color backgroundColor { get; set; } = Color.Black;
    public bool clearSolidColor { get; set; } = true;
    public int cullingMask { get; set; } = -1;
    public bool isMain { get; set; }

    /// <summary>The first active camera marked as main in the scene.</summary>
    public static Camera? main => World.Current.FindMainCamera();
}
