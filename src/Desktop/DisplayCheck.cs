namespace KvzTower.Desktop;

/// <summary>
/// raylib crashes inside window creation when there is no display, so the host looks first and
/// explains instead.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "KVZ Tower needs a graphical display (no DISPLAY is set).";

    /// <summary>Why no window can be opened, or null when a display is there to try.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return NoDisplayMessage;
    }
}
