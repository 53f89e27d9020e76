using System.Runtime.InteropServices;

namespace KvzTower.Desktop;

/// <summary>
/// raylib crashes inside window creation when it cannot reach a display, so the host looks first and
/// explains instead. On Linux the bundled raylib talks to X11 only (XWayland serves Wayland desktops),
/// so the X server named by DISPLAY must answer.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage = "KVZ Tower needs a graphical display (no DISPLAY is set).";

    private static IntPtr Held { get; set; }

    /// <summary>Why no window can be opened, or null when a display answered.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(display))
            return wayland
                ? "KVZ Tower needs an X11 display (no DISPLAY is set; on Wayland, XWayland provides one)."
                : NoDisplayMessage;
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"KVZ Tower cannot open the graphical display '{display}'.";
            // Kept open for the rest of the run: an X server resets when its last client leaves (Xvfb
            // does, with no window manager), and a window opened during the reset finds no display.
            Held = connection;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "KVZ Tower needs the X11 library (libX11.so.6) to open its window.";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

}
