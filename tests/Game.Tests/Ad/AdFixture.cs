using Ad.Data;
using Ad.Google;
using Ad.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Game.Tests.Ads;

/// <summary>
/// A fresh headless world on temporary folders with an ad unit file in "AdIDText", on the simulated
/// ad network. Disposing removes the folders.
/// <code>
/// using var ads = new AdFixture();              // the shipped file's shape: b1, i1, r1 and the Test rows
/// ads.StartAds();                               // AdManager.Init(0, false, ...) until it calls back
/// AdManager.Instance.ShowAdReward("r1", ads.States.Add);
/// </code>
/// </summary>
public sealed class AdFixture : IDisposable
{
    public const string Units = """
    {
      "DeviceID": "test-device-42",
      "Banner": [["b1", "house-banner-1"], ["i1", "house-banner-2"], ["Test", "house-banner-test"]],
      "Interstitial": [["i1", "house-interstitial-1"], ["Test", "house-interstitial-test"]],
      "Reward": [["r1", "house-rewarded-1"], ["Test", "house-rewarded-test"]],
      "RewardedInterstitial": [["ri1", "house-rewarded-interstitial-1"], ["Test", "house-rewarded-interstitial-test"]]
    }
    """;

    public string Root { get; }
    public string StreamingAssetsPath { get; }
    public string PersistentDataPath { get; }
    public HeadlessHost Host { get; private set; }
    public World World => Host.World;
    public IReadOnlyList<string> Log => Host.Log;

    /// <summary>States reported to <see cref="Callback"/>, in order.</summary>
    public List<AdState> States { get; } = new();
    public AdStateCallback Callback => States.Add;

    /// <param name="adUnitFile">Written as AdIDText/AndroidAdID.json; null leaves the file out.</param>
    public AdFixture(string? adUnitFile = Units)
    {
        Root = Path.Combine(Path.GetTempPath(), "kvz-ads-" + Guid.NewGuid().ToString("N"));
        StreamingAssetsPath = Path.Combine(Root, "streaming");
        PersistentDataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(StreamingAssetsPath, "AdIDText"));
        Directory.CreateDirectory(PersistentDataPath);
        if (adUnitFile != null) WriteAdUnitFile(adUnitFile);
        Host = StartHost();
    }

    private HeadlessHost StartHost() => new(new WorldOptions
    {
        StreamingAssetsPath = StreamingAssetsPath,
        PersistentDataPath = PersistentDataPath,
        ResourcesPath = Path.Combine(Root, "res"),
        RandomSeed = 1,
        EchoLogToStandardError = false,
        WriteLogFile = false,
    });

    /// <summary>A later launch of the game on the same folders (preferences kept).</summary>
    public void Relaunch()
    {
        Host = StartHost();
        States.Clear();
    }

    public void WriteAdUnitFile(string json, string name = "AndroidAdID") =>
        File.WriteAllText(Path.Combine(StreamingAssetsPath, "AdIDText", name + ".json"), json);

    public AdNetworkControls Network => AdNetwork.Controls;

    public GoogleManager Google => (GoogleManager)(AdManager.Instance.iad ?? throw new InvalidOperationException("Advertising has no manager"));

    /// <summary>Starts the facade as boot does and waits for its completion; the slots' first loads then arrive.</summary>
    public void StartAds(bool isTest = false, int index = 0, bool instantLoads = true)
    {
        Network.InstantLoads = instantLoads;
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

    /// <summary>The number of log lines so far; pass it to <see cref="LogSince"/>.</summary>
    public int Mark() => Log.Count;

    public List<string> LogSince(int mark) => Log.Skip(mark).ToList();

    /// <summary>Log lines since the mark that are not state reports.</summary>
    public List<string> LinesSince(int mark) => LogSince(mark).Where(l => !l.StartsWith("广告当前状态:", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
