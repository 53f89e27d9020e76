using KVZ;
using KvzTower.Engine;

namespace Game.Tests.Boot;

/// <summary>
/// The shipped game in a headless world: a copy of the shipped streaming assets and resources and an
/// empty persistent folder, booted from the loading scene as the window does.
/// </summary>
public sealed class BootFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "kvz-boot-" + Guid.NewGuid().ToString("N"));
    /// <summary>The game's folder: the root, or a folder inside it.</summary>
    public string Install { get; }
    public string Streaming => Path.Combine(Install, "StreamingAssets");
    public string Persistent => Path.Combine(Install, "data");
    public HeadlessHost Host { get; private set; } = null!;

    /// <param name="installFolder">A relative path under the root to install the game in.</param>
    public BootFixture(string installFolder = "")
    {
        Install = Path.Combine(Root, installFolder);
        Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Streaming);
        Copy(Path.Combine(AppContext.BaseDirectory, "Resources"), Path.Combine(Install, "Resources"));
        Directory.CreateDirectory(Persistent);
    }

    /// <summary>Starts a world on the folders and loads the first scene.</summary>
    public HeadlessHost Boot()
    {
        Host = new HeadlessHost(new WorldOptions
        {
            StreamingAssetsPath = Streaming,
            ResourcesPath = Path.Combine(Install, "Resources"),
            PersistentDataPath = Persistent,
            RandomSeed = 7,
            EchoLogToStandardError = false,
            WriteLogFile = false,
        });
        return Host.Boot(new GameBoot());
    }

    public string Status => Host.TextOf("Loading(Clone)/Status");
    public bool OnTitle => Host.World.Scenes.ActiveSceneName == "Start";

    public string SavePath(string name) => Path.Combine(Persistent, name);

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
