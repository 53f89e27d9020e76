namespace Reliability.Tests.Crash;

/// <summary>
/// A test that opens the game's window. Without a display it is skipped with the reason, except on CI
/// (CI=true), where a missing display is a broken set-up and the test runs to fail with it.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        bool display = !OperatingSystem.IsLinux()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "No graphical display (DISPLAY is not set): run under xvfb-run -a -s \"-screen 0 1280x1024x24\", as .ci/run does.";
    }
}
