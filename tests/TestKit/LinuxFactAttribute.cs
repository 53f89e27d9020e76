namespace KvzTower.TestKit;

/// <summary>A test of how the host finds the display on Linux (DISPLAY and X11).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    internal const string SkipReason = "Only Linux looks for the display through DISPLAY and X11.";

    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = SkipReason;
    }
}
