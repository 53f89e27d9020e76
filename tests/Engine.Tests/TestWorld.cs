/*
 * Sets up a headless host whose resources, streaming assets and saves lie under one uniquely named
 * temporary folder, so tests do not share files. Templates are added to the resource folder by
 * path, and must be there before they are loaded.
 */
using KvzTower.Engine;

namespace Engine.Tests;

/// <summary>A fresh world on temporary folders; disposing removes them.</summary>
public sealed class TestWorld : IDisposable
{
    public string Root { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;

    /// <summary>
    /// A persistent folder passed in replaces the one under Root; if it lies elsewhere, Dispose
    /// leaves it alone.
    /// </summary>
    public TestWorld(int seed = 1, string? persistent = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "kvz-engine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "res"));
        Host = new HeadlessHost(new WorldOptions
        {
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
            ResourcesPath = Path.Combine(Root, "res"),
            PersistentDataPath = persistent ?? Path.Combine(Root, "data"),
            RandomSeed = seed,
            EchoLogToStandardError = false,
        });
    }

    /// <summary>Writes a window template into the test's resources.</summary>
    public void AddTemplate(string path, string json)
    {
        var file = Path.Combine(Root, "res", path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        // An IOException, as from a file still open, leaves the folder behind instead of failing
        // the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
