using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Play;

/// <summary>
/// A game world with the shipped window templates and pictures and a small configuration, opened on the
/// floor screen.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public const float Frame = 0.05f;

    public PlayFixture(TowerConfig? config = null, int startFloor = 1, int heroSet = 1, bool open = true)
    {
        Game = new GameFixture(config ?? TowerConfig.Small());
        Game.UseShippedResources();
        Game.StartProgress();
        ConfigData.Instance.InitUserSpriteArrDict();
        PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, startFloor);
        PlayerPrefs.SetInt(PrefKeys.CURRENTUSERID, heroSet);
        PlayerPrefs.SetInt(PrefKeys.ISSHOWNHOWTOPLAY, 1); // the first floor screen's lines have their own tests
        if (open) OpenFloorScreen();
    }

    public void OpenFloorScreen()
    {
        WindowManager.Instance.Open<PanelFight>(false);
        Host.RunFor(0.3f, Frame); // views set up, indicators shown
    }

    public static FightContorl Floor => FightContorl.Instance;
    public static PanelFight FloorScreen => WindowManager.Instance.Get<PanelFight>()!;
    public static User Hero => UserInfo.Instance.GetCurrentUser();
    public string Log => string.Join("\n", Host.Log);

    /// <summary>Taps the cell at row x, column y through the real input path, then runs one frame.</summary>
    public void TapCell(int x, int y) => Host.Tap(CellPath(x, y), Frame);

    public static string CellPath(int x, int y) =>
        $"PanelFight(Clone)/Center/Middle/Cell_{x}_{y}";

    public static GridPro CellView(int x, int y) => Floor.gridProDict[new Point(x, y)];

    /// <summary>The hero record as saved on disk.</summary>
    public User SavedHero => Game.ReadSave<User>("UserInfo.json");

    public void Dispose() => Game.Dispose();
}
