namespace KvzTower.TestKit;

/// <summary>Whether a window can be opened here; the window tests need one (CI runs them under Xvfb).</summary>
public static class Display
{
    public static bool Available =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string SkipReason =
        "No graphical display (DISPLAY is not set): window tests need one. Run them under xvfb-run -a -s \"-screen 0 1280x1024x24\", as .ci/run does.";

    /// <summary>
    /// Skip the window tests: only when there is no display, and never on CI (CI=true), where a missing
    /// display is a broken set-up that must show as failures.
    /// </summary>
    public static bool SkipWindowTests => !Available && !OnCi;

    /// <summary>CI (CI=true) has every tool the tests need, so what is missing there is a broken set-up, not a skip.</summary>
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
