using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace KvzTower.TestKit;

// The game's windows as a player meets them: opened, tapped through the real hit test, read back.
public sealed partial class TestWorld
{
    public const string FloorRoot = "PanelFight(Clone)";

    public static WindowManager Windows => WindowManager.Instance;
    public static FightContorl Floor => FightContorl.Instance;
    public static User Hero => UserInfo.Instance.GetCurrentUser();
    /// <summary>The floor screen, which must be registered; <c>Windows.Get&lt;PanelFight&gt;()</c> when it may not be.</summary>
    public static PanelFight FloorScreen => Windows.Get<PanelFight>() ?? throw new InvalidOperationException("The floor screen is not registered");
    public static AdNetworkControls Ads => AdNetwork.Controls;
    /// <summary>The ads on screen, as (format, ad unit) pairs.</summary>
    public static (AdFormat, string)[] AdsOnScreen => Ads.OnScreen.Select(a => (a.Format, a.AdUnitId)).ToArray();

    public static string CellPath(int x, int y) => $"{FloorRoot}/Center/Middle/Cell_{x}_{y}";
    public static GridPro CellView(int x, int y) => Floor.gridProDict[new Point(x, y)];

    /// <summary>The title scene's "Music" source, when the world was built with it.</summary>
    public AudioSource? Music { get; private set; }

    /// <summary>The hero record as saved on disk.</summary>
    public User SavedHero => ReadSave<User>(UserData.FILENAME);

    internal void AddMusic()
    {
        Music = new SceneObject("Music").AddComponent<AudioSource>();
        Music.clipName = "TitleLoop";
    }

    /// <summary>The progress store and the pictures loaded, and the how-to-play lines taken as seen.</summary>
    internal void ReadyProgress()
    {
        StartProgress(pictures: true);
        PlayerPrefs.SetInt(PrefKeys.ISSHOWNHOWTOPLAY, 1); // the first floor screen's lines have their own tests
    }

    /// <summary>Stores the floor and the hero set, then opens the floor screen on them.</summary>
    public PanelFight OpenFloor(int floor, int hero = 1)
    {
        PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, floor);
        PlayerPrefs.SetInt(PrefKeys.CURRENTUSERID, hero);
        return OpenFloorScreen();
    }

    public PanelFight OpenFloorScreen()
    {
        var w = Windows.Open<PanelFight>(false);
        Host.RunFor(0.3f, Frame); // cell views started, move indicators shown
        return w;
    }

    public PanelStart OpenTitle()
    {
        var w = Windows.Open<PanelStart>(false);
        Host.Step(1, Frame);
        return w;
    }

    /// <summary>Taps a button of a window through the real hit test; one frame of the given length runs.</summary>
    public void Tap(string windowName, string buttonPath, float deltaTime = Frame) =>
        Host.Tap(windowName + "(Clone)/" + buttonPath, deltaTime);

    /// <summary>Answers the restart question with a tap on its yes or no button.</summary>
    public void Answer(bool yes, float deltaTime = Frame) => Tap("PanelConfirm", yes ? "Bg/YesButton" : "Bg/NoButton", deltaTime);

    /// <summary>Taps the cell at row x, column y of the floor screen, then runs one frame.</summary>
    public void TapCell(int x, int y) => Host.Tap(CellPath(x, y), Frame);

    public string TextOf(string windowName, string path) => Host.TextOf(windowName + "(Clone)/" + path);

    public string? SpriteOf(string windowName, string path) => Host.ImageOf(windowName + "(Clone)/" + path).sprite?.ResourcePath;

    /// <summary>Number of scene objects of a window, shown or parked.</summary>
    public int CopiesOf(string windowName) =>
        UIRoot.goUIRoot == null ? 0 : CountNamed(UIRoot.goUIRoot, windowName + "(Clone)");

    private static int CountNamed(SceneObject o, string name)
    {
        int n = !o.IsDestroyed && o.name == name ? 1 : 0;
        foreach (var c in o.Children) n += CountNamed(c, name);
        return n;
    }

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
        Host.RunUntil(() => Windows.Get<PanelFight>()?.maskPro is not { activeSelf: true }, 10f, Frame);
        Host.Step(2, Frame);
    }
}
