using System.Diagnostics;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;

namespace KvzTower.Bench;

/// <summary>
/// A headless game world on the tower and pictures the game ships (copied beside this program by the
/// build) and a fresh save folder, as the game is after boot. Disposing removes the save folder.
/// </summary>
public sealed class ShippedTower : IDisposable
{
    /// <summary>The frame length the benchmarks step with: a frame of the window at 60 frames a second.</summary>
    public const float Frame = 1f / 60f;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string PersistentDataPath { get; }

    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public static string ResourcesPath => Path.Combine(AppContext.BaseDirectory, "Resources");
    public static string ConfigPath => Path.Combine(StreamingAssetsPath, "zh-cn", "kvz.json");

    /// <param name="saveFolder">
    /// Where the save files go; a new folder under the system's temporary folder when null. Saves are
    /// flushed to the disk, so that folder should be on a real disk, not a memory file system.
    /// </param>
    public ShippedTower(string? saveFolder = null)
    {
        PersistentDataPath = saveFolder ?? Path.Combine(Path.GetTempPath(), "kvz-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentDataPath);
        Host = new HeadlessHost(new WorldOptions
        {
            StreamingAssetsPath = StreamingAssetsPath,
            ResourcesPath = ResourcesPath,
            PersistentDataPath = PersistentDataPath,
            RandomSeed = 1,
            ScreenWidth = 1080,
            ScreenHeight = 1920,
            EchoLogToStandardError = false,
            WriteLogFile = false,
        });
    }

    /// <summary>Reads the configuration as boot does, loads the sprite sets, then the progress store.</summary>
    public ShippedTower Boot(int floor = 1, int heroSet = 1)
    {
        bool arrived = false;
        LoadJsonFile.Instance.InitJsonStr("kvz", () => arrived = true);
        var clock = Stopwatch.StartNew();
        while (!arrived)
        {
            if (clock.ElapsedMilliseconds > 5000)
                throw new InvalidOperationException("The shipped configuration was not loaded: " + string.Join(" | ", World.Log.Captured.Select(e => e.Message)));
            Host.Step();
        }
        ConfigData.Instance.InitUserSpriteArrDict();
        UserInfo.Instance.Init();
        PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, floor);
        PlayerPrefs.SetInt(PrefKeys.CURRENTUSERID, heroSet);
        return this;
    }

    /// <summary>Opens the floor screen and runs until its views are set up and the move indicators show.</summary>
    public PanelFight OpenFloorScreen()
    {
        var screen = WindowManager.Instance.Open<PanelFight>(false);
        Host.RunFor(0.3f, 0.05f);
        if (FightContorl.Instance.gridProDict.Count != 121)
            throw new InvalidOperationException($"The floor screen built {FightContorl.Instance.gridProDict.Count} cell views instead of 121");
        return screen;
    }

    public void Dispose()
    {
        try { Directory.Delete(PersistentDataPath, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
