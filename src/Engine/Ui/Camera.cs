namespace KvzTower.Engine;

/// <summary>An orthographic camera; the main camera's clear colour fills the window.</summary>
public sealed class Camera : Component
{
    public bool orthographic = true;
    public float orthographicSize = 9.6f;
    public Color backgroundColor = Color.Black;
    public bool clearSolidColor = true;
    public int cullingMask = -1;
    public bool isMain;

    /// <summary>The first active camera marked as main in the scene.</summary>
    public static Camera? main => World.Current.FindMainCamera();
}
