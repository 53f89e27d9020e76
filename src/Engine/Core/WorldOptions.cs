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
    public bool WriteLogFile { get; init; } = true;
}
