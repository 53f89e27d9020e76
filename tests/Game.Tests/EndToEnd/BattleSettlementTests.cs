using Game.Tests.Boot;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The whole game, headless, on a small tower of its own: booted from the loading scene, a new game
/// from the title, then taps on the floor screen. Every battle fought is paid for exactly once, on the
/// run it belongs to, and no banner stays on screen that no visible window asked for.
/// </summary>
public sealed class BattleSettlementTests : IDisposable
{
    private const float Frame = 0.05f;
    private const string Floor = "PanelFight(Clone)/";
    private const string Lose = "PanelLose(Clone)/Bg/";
    private const string Title = "PanelStart(Clone)/Bg/";
    private const string Confirm = "PanelConfirm(Clone)/Bg/";

    private static readonly Enemy Guard = new() { id = 3003, name = "Stone guard", hp = 200, attack = 12, defend = 0, gold = 7, desc = "", icon = "3003" };

    // The banner units of the shipped ad unit file: "b1" for every window but the battle, which asks for "i1".
    private static readonly Dictionary<string, string> BannerAskedFor = new()
    {
        ["PanelStart"] = "house-banner-1",
        ["PanelStore"] = "house-banner-1",
        ["PanelLose"] = "house-banner-1",
        ["PanelEnemyIllustrations"] = "house-banner-1",
        ["Fight"] = "house-banner-2",
    };

    private readonly TestWorld boot = TestWorld.Build().Shipped().Seed(7).Create();
    private HeadlessHost host = null!;

    public void Dispose() => boot.Dispose();

    private static WindowManager Windows => WindowManager.Instance;

    private static bool Shown(string window) => Windows.dictWindow.TryGetValue(window, out var w) && w.IsVisible();

    /// <summary>A tower whose first floor is plain but for the given cells; the hero starts at (10, 6).</summary>
    private static TowerConfig Tower(Action<Checkpoint> cells, int strength = 100)
    {
        var config = TowerConfig.Small();
        config.userInfo.strength = strength;
        config.enemyInfo.Add(Guard);
        var floor = TowerConfig.EmptyFloor(1);
        TowerConfig.Set(floor, 1, 6, 10, 10);
        TowerConfig.Set(floor, 11, 6, 11, 11);
        cells(floor);
        config.checkpointInfo.data[0] = floor;
        return config;
    }

    private User Start(TowerConfig config)
    {
        File.WriteAllText(Path.Combine(boot.Streaming, "zh-cn", "kvz.json"), config.ToJson());
        host = boot.Boot();
        Assert.True(host.RunUntil(() => boot.OnTitle, 15f, Frame), "the title scene did not come");
        host.Step(3, Frame);
        NewGame(runInProgress: false);
        return config.userInfo;
    }

    /// <summary>"New Game" on the title, answering "Yes" when the title asks before a run in progress is lost.</summary>
    private void NewGame(bool runInProgress)
    {
        host.Tap(Title + "AgainButton", Frame);
        if (runInProgress) host.Tap(Confirm + "YesButton", Frame);
        Assert.True(host.RunUntil(() => Windows.Get<PanelFight>()?.IsVisible() == true && FightContorl.Instance.isShowUserMove, 10f, Frame),
            "the floor screen did not open after the walk");
    }

    private void TapCell(int row, int column)
    {
        host.Tap(TestWorld.CellPath(row, column), Frame);
        Assert.True(host.RunUntil(() => Windows.Get<PanelFight>()!.maskPro is not { activeSelf: true }, 10f, Frame), "the walk did not end");
    }

    private void CloseInterstitial()
    {
        Assert.True(host.RunUntil(() => AdNetwork.Controls.OnScreen.Any(a => a.Format == AdFormat.Interstitial), 3f, Frame), "no interstitial came up");
        host.RunFor(AdNetwork.Controls.InterstitialCloseDelay + 0.05f, Frame);
        host.Tap("AdOverlay/FullScreenAd/CloseAdButton", Frame);
        host.Step(2, Frame);
    }

    /// <summary>The hit points a battle costs by the combat rule.</summary>
    private static int Loss(User hero, Enemy enemy)
    {
        int strike = hero.attack - enemy.defend;
        int strikes = (enemy.hp + strike - 1) / strike;
        return Math.Max(0, enemy.attack - hero.defend) * (strikes - 1);
    }

    /// <summary>The saved hero, the live one and (while it shows) the floor screen all hold these values.</summary>
    private void AssertHero(int hp, int money, int strength)
    {
        var saved = JsonMapper.ToObject<User>(FileStore.ReadAllText(boot.SavePath(UserData.FILENAME)));
        var live = UserInfo.Instance.GetCurrentUser();
        Assert.Equal((hp, money, strength), (saved.hp, saved.money, saved.strength));
        Assert.Equal((hp, money, strength), (live.hp, live.money, live.strength));
        if (Shown("PanelFight"))
            Assert.Equal((hp.ToString(), money.ToString(), strength.ToString()),
                (host.TextOf(Floor + "Up/Hp/Text"), host.TextOf(Floor + "Up/Money/Text"), host.TextOf(Floor + "Up/Strength/Text")));
    }

    private static void AssertNoAdNobodyAskedFor()
    {
        var asked = BannerAskedFor.Where(w => Shown(w.Key)).Select(w => w.Value).ToList();
        var onScreen = AdNetwork.Controls.OnScreen;
        Assert.All(onScreen.Where(a => a.Format == AdFormat.Banner), b => Assert.Contains(b.AdUnitId, asked));
        if (!Shown("PanelLose")) Assert.DoesNotContain(onScreen, a => a.Format != AdFormat.Banner);
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(70, false)] // enough for the red slime when the walk began, not once the green one is paid for
    public void A_walk_through_an_uncovered_enemy_onto_a_second_one_pays_for_each_battle_before_the_next(int hp, bool secondFought)
    {
        // A key at (8, 6) hides a green slime; a red slime waits two cells further up.
        var config = Tower(f =>
        {
            TowerConfig.Set(f, 8, 6, 2, 2001, 3001);
            TowerConfig.Set(f, 6, 6, 3, 3002);
        });
        config.userInfo.hp = hp;
        var hero = Start(config);

        TapCell(8, 6); // takes the key: the slime is uncovered on a cell the path map still calls floor
        TapCell(9, 6);
        TapCell(6, 6); // the walk crosses the slime, then meets the red slime
        Assert.True(host.RunUntil(() => !Shown("Fight"), 15f, Frame), "the battle did not end");
        host.Step(3, Frame);

        var (green, red) = (config.enemyInfo.Single(e => e.id == 3001), config.enemyInfo.Single(e => e.id == 3002));
        var floor = FightContorl.Instance;
        if (secondFought)
        {
            AssertHero(hero.hp - Loss(hero, green) - Loss(hero, red), hero.money + green.gold + red.gold, hero.strength - 6);
            Assert.Equal(new Point(6, 6), floor.userPoint);
        }
        else
        {
            AssertHero(hero.hp - Loss(hero, green), hero.money + green.gold, hero.strength - 5);
            Assert.Equal(new Point(7, 6), floor.userPoint);
            Assert.EndsWith(TipMessages.For(777) + "\n", host.TextOf(Floor + "Bottom/Tip/TipScrollView/Viewport/Content/Text"));
        }
        Assert.Equal((1, secondFought ? 1 : 3), (floor.gridItemDict[new Point(8, 6)].type, floor.gridItemDict[new Point(6, 6)].type));
        AssertNoAdNobodyAskedFor();
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }

    [Fact]
    public void Try_again_after_a_defeat_on_the_step_into_a_battle_leaves_the_floor_screen_free_of_the_battle_s_banner()
    {
        var hero = Start(Tower(f => TowerConfig.Set(f, 9, 6, 3, Guard.id), strength: 1));

        host.Tap(Floor + "Bottom/Pad/Up", Frame); // the battle starts on the step that spends the last stamina
        Assert.True(Shown("Fight") && Shown("PanelLose"));
        CloseInterstitial();
        AssertNoAdNobodyAskedFor();
        host.Tap(Lose + "AgainButton", Frame);
        host.Tap(Confirm + "YesButton", Frame);
        host.RunFor(0.5f, Frame);

        Assert.False(Shown("Fight"));
        AssertNoAdNobodyAskedFor();
        AssertHero(hero.hp, hero.money, hero.strength);
        host.Tap(Floor + "Bottom/Buttons/ShopButton", Frame); // the bottom row is not under a banner
        Assert.True(Shown("PanelStore"));
        Assert.False(AdNetwork.Controls.IsLandingPageOpen);
        host.Tap("PanelStore(Clone)/Bg/BackButton", Frame);

        host.RunFor(25f, Frame); // long past the end the battle would have had
        AssertHero(hero.hp, hero.money, hero.strength);
        AssertNoAdNobodyAskedFor();
    }

    [Fact]
    public void Title_and_new_game_while_the_battle_of_the_defeat_runs_settle_it_on_the_lost_run()
    {
        var hero = Start(Tower(f => TowerConfig.Set(f, 9, 6, 3, Guard.id), strength: 1));

        host.Tap(Floor + "Bottom/Pad/Up", Frame);
        Assert.True(Shown("Fight") && Shown("PanelLose"));
        CloseInterstitial();
        host.Tap(Lose + "BackButton", Frame);
        host.RunFor(1f, Frame); // the title's banner loads again after the defeat screen's hide

        Assert.True(Shown("PanelStart"));
        Assert.False(Shown("Fight"));
        Assert.Equal(new[] { "house-banner-1" }, AdNetwork.Controls.OnScreen.Select(a => a.AdUnitId));
        AssertHero(hero.hp - Loss(hero, Guard), hero.money + Guard.gold, 0); // the lost run paid for its battle

        NewGame(runInProgress: true);
        host.RunFor(25f, Frame);

        AssertHero(hero.hp, hero.money, hero.strength);
        AssertNoAdNobodyAskedFor();
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }
}
