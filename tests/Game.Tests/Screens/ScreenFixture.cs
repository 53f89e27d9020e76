using Ad.Tool;
using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Game.Tests.Screens;

/// <summary>
/// A game world with the shipped window templates and pictures, a small configuration read into the
/// progress store, advertising started on the shipped ad unit file (loads answer at once), and the
/// title scene's "Music" object.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    /// <summary>Frame length of the tests' runs: 20 frames a second.</summary>
    public const float Frame = 0.05f;

    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public AudioSource? Music { get; }

    public ScreenFixture(TowerConfig? config = null, bool withMusic = true)
    {
        Game = new GameFixture(config ?? TowerConfig.Small());
        Game.UseShippedResources();
        StartAds();
        Game.StartProgress();
        ConfigData.Instance.InitUserSpriteArrDict();
        PlayerPrefs.SetInt(PrefKeys.ISSHOWNHOWTOPLAY, 1); // the first floor screen's lines have their own tests
        if (withMusic)
        {
            Music = new SceneObject("Music").AddComponent<AudioSource>();
            Music.clipName = "TitleLoop";
        }
    }

    public static WindowManager Windows => WindowManager.Instance;
    public static AdNetworkControls Ads => AdNetwork.Controls;

    /// <summary>The ads on screen, as (format, ad unit) pairs.</summary>
    public static (AdFormat, string)[] AdsOnScreen => Ads.OnScreen.Select(a => (a.Format, a.AdUnitId)).ToArray();
    public static User Hero => UserInfo.Instance.GetCurrentUser();
    public static PanelFight? FloorScreen => Windows.Get<PanelFight>();
    public static FightContorl Floor => FightContorl.Instance;

    /// <summary>The hero record as saved on disk.</summary>
    public User SavedHero => Game.ReadSave<User>(UserData.FILENAME);

    public string Log => string.Join("\n", Host.Log);

    public PanelStart OpenTitle()
    {
        var w = Windows.Open<PanelStart>(false);
        Host.Step(1, Frame);
        return w;
    }

    public PanelFight OpenFloorScreen()
    {
        var w = Windows.Open<PanelFight>(false);
        Host.RunFor(0.3f, Frame); // cell views started, move indicators shown
        return w;
    }

    /// <summary>Taps a button of a window through the real hit test; one frame of the given length runs.</summary>
    public void Tap(string windowName, string buttonPath, float deltaTime = Frame) =>
        Host.Tap(windowName + "(Clone)/" + buttonPath, deltaTime);

    /// <summary>Answers the restart question with a tap on its yes or no button.</summary>
    public void Answer(bool yes, float deltaTime = Frame) => Tap("PanelConfirm", yes ? "Bg/YesButton" : "Bg/NoButton", deltaTime);

    public string TextOf(string windowName, string path) => Host.TextOf(windowName + "(Clone)/" + path);

    public string? SpriteOf(string windowName, string path) => Host.ImageOf(windowName + "(Clone)/" + path).sprite?.ResourcePath;

    /// <summary>Number of scene objects of a window, shown or parked.</summary>
    public int CopiesOf(string windowName) =>
        UIRoot.goUIRoot == null ? 0 : CountNamed(UIRoot.goUIRoot, windowName + "(Clone)");

    /// <summary>Taps the cell at row x, column y of the floor screen.</summary>
    public void TapCell(int x, int y) => Host.Tap($"PanelFight(Clone)/Center/Middle/Cell_{x}_{y}", Frame);

    /// <summary>
    /// Waits for the full-screen ad (the defeat's interstitial, the store's rewarded ad), lets it run
    /// for the given time, then taps its close button as the viewer would.
    /// </summary>
    public void CloseFullScreenAd(float after = 2.05f)
    {
        if (!Host.RunUntil(() => Ads.OnScreen.Any(a => a.Format != AdFormat.Banner), 3f, Frame))
            throw new InvalidOperationException("No full-screen ad came up");
        Host.RunFor(after, Frame);
        Host.Tap("AdOverlay/FullScreenAd/CloseAdButton", Frame);
        Host.Step(2, Frame);
        if (Ads.OnScreen.Any(a => a.Format != AdFormat.Banner))
            throw new InvalidOperationException("The full-screen ad did not close");
    }

    /// <summary>Runs frames until the hero has stopped walking (the floor screen's mask is off).</summary>
    public void FinishWalk()
    {
        Host.RunUntil(() => FloorScreen?.maskPro is not { activeSelf: true }, 10f, Frame);
        Host.Step(2, Frame);
    }

    public void Dispose() => Game.Dispose();

    private void StartAds()
    {
        var units = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "AdIDText", "AndroidAdID.json");
        Directory.CreateDirectory(Path.Combine(Game.StreamingAssetsPath, "AdIDText"));
        File.Copy(units, Path.Combine(Game.StreamingAssetsPath, "AdIDText", "AndroidAdID.json"));
        Ads.InstantLoads = true;
        bool done = false;
        AdManager.Instance.Init(0, false, () => done = true);
        if (!Host.RunUntil(() => done, 5f))
            throw new InvalidOperationException("Advertising did not start: " + Log);
        Host.Step(2); // the slots' first loads
    }

    private static int CountNamed(SceneObject o, string name)
    {
        int n = !o.IsDestroyed && o.name == name ? 1 : 0;
        foreach (var c in o.Children) n += CountNamed(c, name);
        return n;
    }
}
