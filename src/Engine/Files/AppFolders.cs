namespace KvzTower.Engine;

/// <summary>
/// Where the game finds its shipped files and keeps its own: the streaming assets and packaged
/// resources beside the executable, and a per-user persistent data folder.
/// </summary>
public sealed class AppFolders
{
    public const string GameFolderName = "KvzTower";

    public string StreamingAssetsPath { get; set; }
    public string ResourcesPath { get; set; }
    public string PersistentDataPath { get; set; }

    public AppFolders(string? streamingAssets = null, string? resources = null, string? persistentData = null)
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd('/', '\\');
        StreamingAssetsPath = streamingAssets ?? System.IO.Path.Combine(baseDir, "StreamingAssets");
        ResourcesPath = resources ?? System.IO.Path.Combine(baseDir, "Resources");
        PersistentDataPath = persistentData ?? DefaultPersistentDataPath();
    }

    /// <summary>$XDG_DATA_HOME or ~/.local/share on Linux; the usual per-user data folder elsewhere.</summary>
    public static string DefaultPersistentDataPath()
    {
        string root;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        return System.IO.Path.Combine(root, GameFolderName);
    }
}
