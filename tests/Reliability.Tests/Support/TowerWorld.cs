using KVZ;
using KvzTower.Engine;

namespace Reliability.Tests.Support;

/// <summary>
/// The shipped game in a headless world on its own folders: a private copy of the shipped streaming
/// assets (so a test may damage them), the shipped resources read in place, and a persistent folder.
/// <see cref="Boot"/> starts a world as the window does; <see cref="Relaunch"/> is a later start on
/// the same folders.
/// </summary>
public sealed class TowerWorld : IDisposable
{
    public const float Frame = 1f / 20f;

    public static string ShippedStreamingAssets => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "Resources");
    public static string ShippedConfigPath => Path.Combine(ShippedStreamingAssets, "zh-cn", "kvz.json");

    public string Root { get; } = Directory.CreateTempSubdirectory("kvz-rel-").FullName;
    public string Streaming => Path.Combine(Root, "StreamingAssets");
    public string Persistent => Path.Combine(Root, "data");
    public string ConfigPath => Path.Combine(Streaming, "zh-cn", "kvz.json");
    public string AdUnitPath => Path.Combine(Streaming, "AdIDText", "AndroidAdID.json");
    public int Seed { get; }
    public HeadlessHost Host { get; private set; } = null!;

    public TowerWorld(int seed = 7)
    {
        Seed = seed;
        foreach (var file in Directory.GetFiles(ShippedStreamingAssets, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Streaming, Path.GetRelativePath(ShippedStreamingAssets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        Directory.CreateDirectory(Persistent);
    }

    /// <summary>A world on the folders, without any scene: for driving the loaders directly.</summary>
    public HeadlessHost Start()
    {
        Host = new HeadlessHost(new WorldOptions
        {
            StreamingAssetsPath = Streaming,
            ResourcesPath = ShippedResources,
            PersistentDataPath = Persistent,
            RandomSeed = Seed,
            EchoLogToStandardError = false,
            WriteLogFile = false,
        });
        return Host;
    }

    /// <summary>Starts a world and loads the game's first scene, as the window host does.</summary>
    public HeadlessHost Boot()
    {
        return Start().Boot(new GameBoot());
    }

    public HeadlessHost Relaunch() => Boot();

    public IReadOnlyList<string> Log => Host.Log;

    public bool OnTitle => Host.World.Scenes.ActiveSceneName == "Start";

    /// <summary>The loading screen's status and notice lines, empty when they are not showing.</summary>
    public string LoadingLines =>
        string.Join("\n", new[] { "Loading(Clone)/Status", "Loading(Clone)/Notice" }
            .Where(Host.IsActive).Select(Host.TextOf).Where(t => t.Length > 0));

    public string SavePath(string name) => Path.Combine(Persistent, name);

    /// <summary>Runs the boot to the title scene; false when it stays on the loading scene.</summary>
    public bool RunToTitle(float maxSeconds = 12f) => Host.RunUntil(() => OnTitle, maxSeconds, Frame);

    /// <summary>Log lines of errors that escaped game code (the engine's guard wrote them).</summary>
    public IEnumerable<string> EscapedErrors => Log.Where(l => l.StartsWith("Error in", StringComparison.Ordinal));

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
