namespace KvzTower.Engine;

/// <summary>A picture from the packaged resources, by its resource path.</summary>
public sealed class Sprite
{
    public string name { get; }
    /// <summary>Resource path without extension, for example "Sprite/Floor/1".</summary>
    public string ResourcePath { get; }
    /// <summary>The image file on disk; the desktop host turns it into a texture.</summary>
    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }

    public Sprite(string resourcePath, string filePath, int width, int height)
    {
        ResourcePath = resourcePath;
        FilePath = filePath;
        Width = width;
        Height = height;
        name = System.IO.Path.GetFileName(resourcePath);
    }

    public override string ToString() => ResourcePath;
}
