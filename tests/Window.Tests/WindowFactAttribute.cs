namespace Window.Tests;

/// <summary>Whether a window can be opened here; the window tests need one (CI runs them under Xvfb).</summary>
public static class Display
{
    public static bool Available =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string SkipReason =
        "No graphical display (DISPLAY is not set): window tests need one. Run them under xvfb-run, as .ci/run does.";

    /// <summary>
    /// Skip the window tests: only when there is no display, and never on CI (CI=true), where a missing
    /// display is a broken set-up that must show as failures.
    /// </summary>
    public static bool SkipWindowTests =>
        !Available && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}

/// <summary>A test that opens the game's window; skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.SkipWindowTests) Skip = Display.SkipReason;
    }
}

/// <summary>A table of window tests; skipped, with the reason, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.SkipWindowTests) Skip = Display.SkipReason;
    }
}

/// <summary>A test of how the host finds the display on Linux (DISPLAY and X11).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Only Linux looks for the display through DISPLAY and X11.";
    }
}
