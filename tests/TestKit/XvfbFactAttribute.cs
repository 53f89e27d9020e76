namespace KvzTower.TestKit;

/// <summary>A test that starts an X server of its own; needs Linux and Xvfb (always there on CI).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public static string? Xvfb => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => d.Length > 0)
        .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = LinuxFactAttribute.SkipReason;
        else if (Xvfb == null && !Display.OnCi) Skip = "Xvfb is not installed (Debian's xvfb provides it).";
    }
}
