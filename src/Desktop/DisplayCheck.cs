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
            var connection = OpenPatiently(() => XOpenDisplay(IntPtr.Zero), Patience, Thread.Sleep);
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

    /// <summary>
    /// How long a display that refuses is asked again. An X server whose last client just left resets
    /// and refuses connections for a moment (Xvfb without a window manager does so between two starts),
    /// and a display started together with the game may answer a little after it.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    /// <summary>The first connection <paramref name="open"/> gives within <paramref name="patience"/>, or zero.</summary>
    public static IntPtr OpenPatiently(Func<IntPtr> open, TimeSpan patience, Action<TimeSpan> sleep)
    {
        var waited = TimeSpan.Zero;
        while (true)
        {
            var connection = open();
            if (connection != IntPtr.Zero || waited >= patience) return connection;
            sleep(Pause);
            waited += Pause;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

}
