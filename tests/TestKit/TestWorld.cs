using Ad.Google;
using Ad.Tool;
using KVZ;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace KvzTower.TestKit;

/// <summary>
/// A headless game world on folders of its own (streaming assets, saved data, resources), made by
/// <see cref="Build"/>. <see cref="Relaunch"/> is a later start of the game on the same folders.
/// An error the world logs fails the test unless the test declared it with <see cref="ExpectError"/>.
/// Disposing removes the folders.
/// </summary>
public sealed partial class TestWorld : IDisposable
{
    /// <summary>Frame length of the tests' runs: 20 frames a second.</summary>
    public const float Frame = 1f / 20f;

    private HeadlessHost? host;
    private readonly (bool file, bool echo, bool verbose) setupLog;
    private bool booted;

    public static WorldBuilder Build() => new();

    internal TestWorld(WorldBuilder setup)
    {
        Root = Directory.CreateTempSubdirectory("kvz-test-").FullName;
        Install = Path.Combine(Root, setup.InstallFolder);
        Seed = setup.SeedValue;
        setupLog = (setup.WriteLogFile, setup.EchoLog, setup.VerboseLog);
        Persistent = Path.Combine(Install, "data");
        OwnResources = !setup.UseShippedResources;
        Resources = OwnResources ? Path.Combine(Install, "Resources") : ShippedFiles.Resources;
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Path.Combine(Streaming, "zh-cn"));
        if (OwnResources) Directory.CreateDirectory(Resources);
        if (setup.CopyShippedStreamingAssets) CopyFolder(ShippedFiles.StreamingAssets, Streaming);
        if (setup.TowerJson != null) WriteConfig(setup.TowerJson);
        if (setup.AdUnitJson != null) WriteAdUnitFile(setup.AdUnitJson);
    }

    public string Root { get; }
    /// <summary>The game's folder: the root, or a folder inside it.</summary>
    public string Install { get; }
    public string Streaming => Path.Combine(Install, "StreamingAssets");
    public string Persistent { get; }
    public string Resources { get; }
    private bool OwnResources { get; }
    public int Seed { get; }
    public string ConfigPath => Path.Combine(Streaming, "zh-cn", "kvz.json");
    public string AdUnitPath => Path.Combine(Streaming, "AdIDText", "AndroidAdID.json");

    public HeadlessHost Host => host ?? throw new InvalidOperationException("The world has not started: call Start or Boot first.");
    public World World => Host.World;
    public IReadOnlyList<string> Log => Host.Log;

    /// <summary>The number of log lines so far; pass it to <see cref="LogSince"/>.</summary>
    public int Mark() => Log.Count;

    public List<string> LogSince(int mark) => Log.Skip(mark).ToList();

    /// <summary>Messages the world logged at the error level (errors that escaped game code among them).</summary>
    public IEnumerable<string> Errors => World.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>The world's folders, seed and log, for a start the code under test makes itself.</summary>
    public WorldOptions Options => new()
    {
        StreamingAssetsPath = Streaming,
        ResourcesPath = Resources,
        PersistentDataPath = Persistent,
        RandomSeed = Seed,
        EchoLogToStandardError = setupLog.echo,
        VerboseLog = setupLog.verbose,
        WriteLogFile = setupLog.file,
    };

    /// <summary>A world on the folders without any scene.</summary>
    public HeadlessHost Start()
    {
        host?.World.End();
        host = new HeadlessHost(Options);
        // Tests run side by side: a route search yielding to all of them could run out of its time limit.
        host.World.WorkYields = false;
        LoggedErrors.Watch(host.World.Log);
        booted = false;
        return host;
    }

    /// <summary>A world that loads the game's first scene, as the window host does.</summary>
    public HeadlessHost Boot()
    {
        Start().Boot(new GameBoot());
        booted = true;
        return Host;
    }

    /// <summary>A new world on the same folders, started as the last one was.</summary>
    public HeadlessHost Relaunch() => booted ? Boot() : Start();

    /// <summary>
    /// Declares that this test makes its worlds log an error whose message contains the fragment;
    /// any other error still fails the test.
    /// </summary>
    public void ExpectError(string fragment) => LoggedErrors.Expect(fragment);

    // Files.

    public string SavePath(string fileName) => Path.Combine(Persistent, fileName);

    public byte[] SaveBytes(string fileName) => File.ReadAllBytes(SavePath(fileName));

    /// <summary>A save file's text without its byte-order mark.</summary>
    public string SaveText(string fileName) => FileStore.ReadAllText(SavePath(fileName));

    /// <summary>A save file mapped to its record.</summary>
    public T ReadSave<T>(string fileName) => JsonMapper.ToObject<T>(SaveText(fileName));

    /// <summary>Writes a file into the language folder "zh-cn" (fileName without ".json").</summary>
    public void WriteConfig(string json, string fileName = "kvz") =>
        File.WriteAllText(Path.Combine(Streaming, "zh-cn", fileName + ".json"), json);

    /// <summary>Writes a file into "AdIDText" (name without ".json").</summary>
    public void WriteAdUnitFile(string json, string name = "AndroidAdID")
    {
        Directory.CreateDirectory(Path.Combine(Streaming, "AdIDText"));
        File.WriteAllText(Path.Combine(Streaming, "AdIDText", name + ".json"), json);
    }

    /// <summary>Writes a window template into the world's resources.</summary>
    public void AddTemplate(string resourcePath, string json) => File.WriteAllText(OwnResourceFile(resourcePath + ".json"), json);

    /// <summary>Puts a 1 × 1 PNG at a resource path such as "Sprite/Enemy/3001/1".</summary>
    public void AddSprite(string resourcePath) => File.WriteAllBytes(OwnResourceFile(resourcePath + ".png"), OnePixelPng);

    private string OwnResourceFile(string relative)
    {
        if (!OwnResources) throw new InvalidOperationException("This world reads the shipped resources, which a test must not change.");
        var file = Path.Combine(Resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }

    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    // Steps of the boot, run on their own.

    /// <summary>Reads the configuration through the loader, as boot does; fails when it does not arrive.</summary>
    public void LoadConfig()
    {
        bool done = false;
        LoadJsonFile.Instance.InitJsonStr("kvz", () => done = true);
        if (!Host.RunUntil(() => done, 5f, Frame))
            throw new InvalidOperationException("The configuration was not loaded: " + string.Join(" | ", Log));
    }

    /// <summary>
    /// Loads the configuration, then the progress store (save files or the starting state), and with
    /// pictures the hero's and enemies' sprite sets, as boot leaves them for the screens.
    /// </summary>
    public void StartProgress(bool pictures = false)
    {
        LoadConfig();
        UserInfo.Instance.Init();
        if (pictures) ConfigData.Instance.InitUserSpriteArrDict();
    }

    /// <summary>Starts advertising as boot does and waits for its completion; the slots' first loads then arrive.</summary>
    public void StartAds(bool isTest = false, int index = 0, bool instantLoads = true)
    {
        AdNetwork.Controls.InstantLoads = instantLoads;
        bool done = false;
        AdManager.Instance.Init(index, isTest, () => done = true);
        if (!Host.RunUntil(() => done, 5f))
            throw new InvalidOperationException("Advertising did not start: " + string.Join(" | ", Log));
        if (instantLoads) Host.Step(2);
    }

    /// <summary>Reads the ad unit file only, for slots made by hand.</summary>
    public void LoadAdUnitFile()
    {
        bool done = false;
        LoadJsonFiles.Instance.InitJson("AndroidAdID", () => done = true);
        if (!Host.RunUntil(() => done, 5f))
            throw new InvalidOperationException("The ad unit file did not load: " + string.Join(" | ", Log));
    }

    /// <summary>The manager of the Google platform that advertising started with.</summary>
    public static GoogleManager Google =>
        (GoogleManager)(AdManager.Instance.iad ?? throw new InvalidOperationException("Advertising has no manager"));

    // The boot's screens.

    public bool OnTitle => Host.World.Scenes.ActiveSceneName == StartManager.TitleScene;

    /// <summary>Runs the boot to the title scene; false when it stays on the loading scene.</summary>
    public bool RunToTitle(float maxSeconds = 12f) => Host.RunUntil(() => OnTitle, maxSeconds, Frame);

    /// <summary>The loading screen's status line.</summary>
    public string Status => Host.TextOf("Loading(Clone)/Status");

    /// <summary>The loading screen's status and notice lines, empty when they are not showing.</summary>
    public string LoadingLines =>
        string.Join("\n", new[] { "Loading(Clone)/Status", "Loading(Clone)/Notice" }
            .Where(Host.IsActive).Select(Host.TextOf).Where(t => t.Length > 0));

    public void Dispose()
    {
        host?.World.End();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
