using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace Game.Tests;

/// <summary>
/// A fresh headless game world on temporary folders: streaming assets (with a small kvz.json written
/// in "zh-cn"), persistent data and packaged resources. Disposing removes the folders.
/// <code>
/// using var game = new GameFixture();          // TowerConfig.Small() as kvz.json
/// game.StartProgress();                         // reads the configuration, then UserInfo.Init()
/// game.Relaunch();                              // a later start of the game on the same folders
/// </code>
/// </summary>
public sealed class GameFixture : IDisposable
{
    public string Root { get; }
    public string StreamingAssetsPath { get; }
    public string PersistentDataPath { get; }
    public string ResourcesPath { get; }
    public int Seed { get; }
    public HeadlessHost Host { get; private set; }
    public World World => Host.World;
    public IReadOnlyList<string> Log => Host.Log;

    /// <param name="config">Written as kvz.json; <see cref="TowerConfig.Small"/> when null.</param>
    /// <param name="writeConfig">False leaves the streaming assets without a configuration file.</param>
    public GameFixture(TowerConfig? config = null, bool writeConfig = true, int seed = 1)
    {
        Root = Path.Combine(Path.GetTempPath(), "kvz-game-" + Guid.NewGuid().ToString("N"));
        StreamingAssetsPath = Path.Combine(Root, "streaming");
        PersistentDataPath = Path.Combine(Root, "data");
        ResourcesPath = Path.Combine(Root, "res");
        Seed = seed;
        Directory.CreateDirectory(Path.Combine(StreamingAssetsPath, "zh-cn"));
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(ResourcesPath);
        if (writeConfig) WriteConfig((config ?? TowerConfig.Small()).ToJson());
        Host = StartHost();
    }

    private HeadlessHost StartHost() => new(new WorldOptions
    {
        StreamingAssetsPath = StreamingAssetsPath,
        PersistentDataPath = PersistentDataPath,
        ResourcesPath = ResourcesPath,
        RandomSeed = Seed,
        EchoLogToStandardError = false,
        WriteLogFile = false,
    });

    /// <summary>Starts a new world on the same folders, as a later launch of the game would.</summary>
    public void Relaunch() => Host = StartHost();

    /// <summary>Writes a file into the language folder "zh-cn" (fileName without ".json").</summary>
    public void WriteConfig(string json, string fileName = "kvz") =>
        File.WriteAllText(Path.Combine(StreamingAssetsPath, "zh-cn", fileName + ".json"), json);

    /// <summary>Reads the configuration through the loader, as boot does; fails when it does not arrive.</summary>
    public void LoadConfig()
    {
        bool done = false;
        LoadJsonFile.Instance.InitJsonStr("kvz", () => done = true);
        if (!StepUntil(() => done))
            throw new InvalidOperationException("The configuration was not loaded: " + string.Join(" | ", Log));
    }

    /// <summary>
    /// Runs frames until the condition holds, pausing a moment between frames so that a file request
    /// read in the background can finish; false after about five seconds.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxMilliseconds = 5000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > maxMilliseconds) return false;
            Host.Step();
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Loads the configuration, then the progress store (save files or the starting state).</summary>
    public void StartProgress()
    {
        LoadConfig();
        UserInfo.Instance.Init();
    }

    public string SavePath(string fileName) => Path.Combine(PersistentDataPath, fileName);

    public byte[] SaveBytes(string fileName) => File.ReadAllBytes(SavePath(fileName));

    /// <summary>A save file's text without its byte-order mark.</summary>
    public string SaveText(string fileName) => FileStore.ReadAllText(SavePath(fileName));

    /// <summary>A save file mapped to its record.</summary>
    public T ReadSave<T>(string fileName) => JsonMapper.ToObject<T>(SaveText(fileName));

    /// <summary>Copies the shipped pictures and window templates into this world's resources.</summary>
    public void UseShippedResources()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(ResourcesPath, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    /// <summary>Puts a 1 × 1 PNG at a resource path such as "Sprite/Enemy/3001/1".</summary>
    public void AddSprite(string resourcePath)
    {
        var file = Path.Combine(ResourcesPath, resourcePath + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, OnePixelPng);
    }

    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
