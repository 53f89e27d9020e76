using KvzTower.Engine;
using Raylib_cs;

namespace KvzTower.Desktop.Drawing;

/// <summary>The game's icon on its window (title bar, task switcher), from the packaged resources.</summary>
public static class WindowIcon
{
    public const string ResourcePath = "UI/AppIcon.png";

    public static void Set(ResourceStore resources, EngineLog log)
    {
        var file = Path.Combine(resources.Root, ResourcePath);
        if (!File.Exists(file))
        {
            log.Warning($"The window icon {file} is missing; the window keeps the desktop's default icon.");
            return;
        }
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            log.Warning($"The window icon {file} could not be read; the window keeps the desktop's default icon.");
            return;
        }
        // The window wants 8-bit RGBA whatever the file holds.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
