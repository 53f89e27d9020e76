namespace KvzTower.Engine;

/// <summary>Settings for a new world.</summary>
public sealed class WorldOptions
{
    public string? StreamingAssetsPath { get; init; }
    public string? ResourcesPath { get; init; }
    public string? PersistentDataPath { get; init; }
    public int? RandomSeed { get; init; }
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public bool EchoLogToStandardError { get; init; } = true;
    /// <summary>Echo info lines to standard error as well, not only warnings and errors.</summary>
    public bool VerboseLog { get; init; }
    public bool WriteLogFile { get; init; } = true;
}
