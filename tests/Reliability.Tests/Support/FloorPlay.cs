using KVZ.Data;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;

namespace Reliability.Tests.Support;

/// <summary>The title and floor screens as a player meets them, and what must always hold on them.</summary>
public static class FloorPlay
{
    public const string StartButton = "PanelStart(Clone)/Bg/StartButton";

    public static PanelFight? Screen =>
        WindowManager.Instance.Get<PanelFight>() is { } p && p.IsVisible() && p.GetRoot() != null ? p : null;

    /// <summary>From the title: "Start", the walk to the door, the floor screen.</summary>
    public static void EnterTower(TestWorld tower)
    {
        Assert.True(tower.Host.RunUntil(() => tower.Host.IsActive(StartButton), 3f, TestWorld.Frame), "the title screen has no start button");
        tower.Host.Tap(StartButton, TestWorld.Frame);
        Assert.True(tower.Host.RunUntil(() => Screen != null, 10f, TestWorld.Frame),
            "the floor screen did not open:\n" + string.Join("\n", tower.Log));
        tower.Host.Step(6, TestWorld.Frame);
    }

    /// <summary>The screen's counters, its own copies, the live hero record and "UserInfo.json" all agree.</summary>
    public static void AssertCountersAgree(TestWorld tower)
    {
        var screen = Screen ?? throw new InvalidOperationException("the floor screen is not showing");
        var hero = UserInfo.Instance.GetCurrentUser();
        int[] shown =
        [
            Number(tower, "Up/Hp/Text"), Number(tower, "Up/Attack/Text"), Number(tower, "Up/Defend/Text"),
            Number(tower, "Up/Money/Text"), Number(tower, "Up/Strength/Text"),
            Number(tower, "Up/Key/0/Text"), Number(tower, "Up/Key/1/Text"), Number(tower, "Up/Key/2/Text"),
        ];
        int[] copies = [screen.hp, screen.attack, screen.defend, screen.money, screen.strength, .. screen.keyCount];
        int[] record = [hero.hp, hero.attack, hero.defend, hero.money, hero.strength, hero.yellowKey, hero.blueKey, hero.redKey];
        // Where the game saves now: the main tower's folder, or a challenge's.
        var saved = JsonMapper.ToObject<User>(FileStore.ReadAllText(Path.Combine(KVZ.Manager.PlayedTower.Current.SaveFolder, UserData.FILENAME)));
        int[] file = [saved.hp, saved.attack, saved.defend, saved.money, saved.strength, saved.yellowKey, saved.blueKey, saved.redKey];
        Assert.Equal(record, shown);
        Assert.Equal(record, copies);
        Assert.Equal(JsonMapper.ToJson(hero), JsonMapper.ToJson(saved));
        Assert.Equal(record, file);
    }

    /// <summary>The current floor has its 121 cell views, named by row and column.</summary>
    public static void AssertFloorViews(TestWorld tower)
    {
        for (int row = 1; row <= 11; row++)
            for (int column = 1; column <= 11; column++)
                Assert.True(tower.Host.IsActive(TestWorld.CellPath(row, column)), $"no view for cell ({row}, {column})");
        Assert.Equal(121, tower.Host.Get($"{TestWorld.FloorRoot}/Center/Middle").Children.Count(c => c.activeSelf));
    }

    /// <summary>
    /// Shows every floor of the tower in turn, arriving by the stairs from below as a player would, and
    /// checks that each one is drawn whole without an escaped error.
    /// </summary>
    public static void AssertEveryFloorShows(TestWorld tower, int floors)
    {
        var screen = Screen ?? throw new InvalidOperationException("the floor screen is not showing");
        for (int n = 1; n <= floors; n++)
        {
            PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, n);
            PlayerPrefs.SetInt(PrefKeys.ISNEXTLEVEL, 1);
            screen.Init();
            tower.Host.Step(6, TestWorld.Frame);
            Assert.Equal("Level " + n, tower.Host.TextOf($"{TestWorld.FloorRoot}/Up/CheckpointID"));
            AssertFloorViews(tower);
        }
    }

    /// <summary>Opens the bestiary from the floor screen and closes it again.</summary>
    public static void VisitBestiary(TestWorld tower)
    {
        tower.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Buttons/IllustrationsButton", TestWorld.Frame);
        tower.Host.Step(4, TestWorld.Frame);
        const string close = "PanelEnemyIllustrations(Clone)/Illustrations/CloseButton";
        Assert.True(tower.Host.IsActive(close), "the bestiary did not open");
        tower.Host.Tap(close, TestWorld.Frame);
        tower.Host.Step(4, TestWorld.Frame);
    }

    private static int Number(TestWorld tower, string path)
    {
        var text = tower.Host.TextOf($"{TestWorld.FloorRoot}/{path}");
        Assert.True(int.TryParse(text, out var n), $"{path} shows '{text}', not a number");
        return n;
    }
}
