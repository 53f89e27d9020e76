namespace KvzTower.TestKit;

/// <summary>The game's own files as built beside the tests: streaming assets and packaged resources.</summary>
public static class ShippedFiles
{
    public static string StreamingAssets => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public static string Resources => Path.Combine(AppContext.BaseDirectory, "Resources");
    public static string ConfigPath => Path.Combine(StreamingAssets, "zh-cn", "kvz.json");
    public static string AdUnitPath => Path.Combine(StreamingAssets, "AdIDText", "AndroidAdID.json");
    public static string Config => File.ReadAllText(ConfigPath);
}
