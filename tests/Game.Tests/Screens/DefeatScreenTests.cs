/*
 * Checks what happens when the hero's stamina runs out: the defeat screen opens over the floor
 * with its ads, holds back taps, and leads to the title or to a new run. Exhausted gives the hero
 * a single point, so the first step or battle brings the screen up. The tests then close the
 * full-screen ad, which must go before the buttons beneath can be used, and compare screen texts,
 * the live floor and the saved hero. The last two restart while a walk or a battle is still
 * running and check that it leaves no trace in the new run.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Game.Tests.Screens;

public sealed class DefeatScreenTests
{
    private const string Lose = "PanelLose";
    private const string Log = "Bottom/Tip/TipScrollView/Viewport/Content/Text";

    private static TowerConfig Exhausted()
    {
        var c = TowerConfig.Small();
        c.userInfo.strength = 1;
        TowerConfig.Set(c.checkpointInfo.data[1], 9, 6, 2, 2001); // a yellow key right above the hero on floor 2
        return c;
    }

    /// <summary>
    /// A window with no entry in dictWindow counts as not shown, so this can be asked before the
    /// window has ever been opened.
    /// </summary>
    private static bool Shown(string window) => TestWorld.Windows.dictWindow.TryGetValue(window, out var w) && w.IsVisible();

    /// <summary>
    /// One step up from the starting cell (10, 6) to (9, 6) spends the only point of stamina. The
    /// full-screen ad is still open on return; callers close it when they need the buttons.
    /// </summary>
    private static TestWorld DefeatedOnFloor1(TowerConfig? config = null)
    {
        var fx = TestWorld.Build().Tower(config ?? Exhausted()).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        fx.Tap("PanelFight", "Bottom/Pad/Up");
        fx.FinishWalk();
        return fx;
    }

    [Fact]
    public void The_last_point_of_stamina_opens_the_defeat_screen_with_its_ads_and_it_keeps_taps_from_the_floor()
    {
        using var fx = DefeatedOnFloor1();

        Assert.True(Shown(Lose));
        Assert.Equal("0", fx.TextOf("PanelFight", "Up/Strength/Text"));
        Assert.Equal("Your hero collapsed on floor 1.", fx.TextOf(Lose, "Bg/Message"));
        Assert.Contains((AdFormat.Banner, "house-banner-1"), TestWorld.AdsOnScreen);
        Assert.Contains((AdFormat.Interstitial, "house-interstitial-1"), TestWorld.AdsOnScreen);
        fx.CloseFullScreenAd();

        // With the ad closed, only the defeat screen stands between these taps and the floor. A
        // tap that got through would move the hero to (8, 6) and save a stamina of -1.
        fx.Tap("PanelFight", "Bottom/Pad/Up");
        fx.TapCell(8, 6);
        fx.FinishWalk();
        Assert.Equal(new Point(9, 6), TestWorld.Floor.userPoint);
        Assert.Equal(0, fx.SavedHero.strength);
    }

    [Fact]
    public void Back_returns_to_the_title_with_the_stamina_spent_and_the_next_step_defeats_again()
    {
        using var fx = DefeatedOnFloor1();
        fx.CloseFullScreenAd();

        fx.Tap(Lose, "Bg/BackButton");

        Assert.Equal(0, fx.CopiesOf(Lose));
        Assert.False(Shown(Lose));
        // The floor screen's object outlives its scene copy, so a null root is the sign that it is
        // closed.
        Assert.Null(TestWorld.FloorScreen.GetRoot());
        Assert.Equal(0, fx.CopiesOf("PanelFight"));
        Assert.True(Shown("PanelStart"));
        Assert.Equal(0, fx.SavedHero.strength);

        fx.Tap("PanelStart", "Bg/StartButton");
        // The floor screen does not appear at once after the tap, so wait up to three seconds for
        // its root, then give its views time to fill.
        Assert.True(fx.Host.RunUntil(() => TestWorld.FloorScreen.GetRoot() != null, 3f, TestWorld.Frame));
        fx.Host.RunFor(0.3f, TestWorld.Frame);
        Assert.Equal("0", fx.TextOf("PanelFight", "Up/Strength/Text"));
        // Opening a floor with 0 stamina does not bring up the defeat screen; the next spending
        // does, and it takes the value below zero.
        Assert.False(Shown(Lose));

        fx.Tap("PanelFight", "Bottom/Pad/Up");
        fx.FinishWalk();
        Assert.True(Shown(Lose));
        Assert.Equal("-1", fx.TextOf("PanelFight", "Up/Strength/Text"));
        Assert.Equal(-1, fx.SavedHero.strength);
    }

    /// <summary>
    /// Everything a new run must reset is first moved away from its starting value: floor, money,
    /// attack, log and one cell of floor 1. The chosen hero is changed too, but has to survive.
    /// </summary>
    [Fact]
    public void Try_again_rebuilds_floor_1_with_the_starting_hero_and_an_empty_log_and_keeps_the_chosen_hero()
    {
        var config = Exhausted();
        var start = config.userInfo;
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, 2);
        PlayerPrefs.SetInt(PrefKeys.CURRENTUSERID, 2);
        var floor1 = UserInfo.Instance.GetOneCheckpointByID(1);
        // Cells are stored row by row, 11 to a row, while rows and columns count from 1: cell (5,
        // 5) is index 4 * 11 + 4 = 48. Emptying it removes item 2001, which the new run must bring
        // back.
        floor1.gridInfo[(5 - 1) * 11 + (5 - 1)] = new GridItem { type = 1, id = 0 };
        UserInfo.Instance.UpdateCheckpoint(1, floor1);
        fx.OpenFloorScreen();
        TestWorld.FloorScreen.UpdateMoney(25);
        TestWorld.FloorScreen.UpdateAttack(4);
        fx.Tap("PanelFight", "Bottom/Pad/Up"); // takes the key: a message, then the stamina is gone
        fx.FinishWalk();
        Assert.True(Shown(Lose));
        Assert.NotEqual("", fx.TextOf("PanelFight", Log));
        Assert.Equal("Level 2", fx.TextOf("PanelFight", "Up/CheckpointID"));
        fx.CloseFullScreenAd();

        // The button only asks a question; the restart happens once it is answered with yes.
        fx.Tap(Lose, "Bg/AgainButton");
        fx.Answer(yes: true);
        fx.Host.RunFor(0.3f, TestWorld.Frame);

        Assert.Equal(0, fx.CopiesOf(Lose));
        Assert.Equal(1, fx.CopiesOf("PanelFight"));
        Assert.Equal("Level 1", fx.TextOf("PanelFight", "Up/CheckpointID"));
        Assert.Equal("", fx.TextOf("PanelFight", Log));
        var shown = new[] { "Hp", "Attack", "Defend", "Money", "Strength", "Key/0", "Key/1", "Key/2" }
            .Select(c => fx.TextOf("PanelFight", "Up/" + c + "/Text"));
        var expected = new[] { start.hp, start.attack, start.defend, start.money, start.strength, start.yellowKey, start.blueKey, start.redKey }
            .Select(v => v.ToString());
        Assert.Equal(expected, shown);
        Assert.Equal(start.strength, fx.SavedHero.strength);
        Assert.Equal(new Point(start.posX, start.posY), TestWorld.Floor.userPoint);
        Assert.Equal(1, TestWorld.Floor.checkpointNum);
        // The emptied cell holds its item again, so floor 1 came from the configuration and not
        // from the saved progress.
        Assert.Equal(2001, TestWorld.Floor.gridItemDict[new Point(5, 5)].id);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, -1));
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, -1));
        Assert.Equal("Sprite/User2/1", fx.SpriteOf("PanelFight", "Up/Image"));
        Assert.DoesNotContain(TestWorld.AdsOnScreen, a => a.Item1 == AdFormat.Banner); // hidden with the window

        fx.Tap("PanelFight", "Bottom/Pad/Up");   // the floor plays on
        fx.FinishWalk();
        Assert.Equal(new Point(start.posX - 1, start.posY), TestWorld.Floor.userPoint);
    }

    /// <summary>
    /// The walk from (10, 6) to (7, 6) takes stamina from 1 to -2, and the direct call below takes
    /// it to -3. Each of these spendings after the first finds the screen already open.
    /// </summary>
    [Fact]
    public void Further_steps_at_no_stamina_leave_the_one_defeat_screen_and_ask_for_no_second_interstitial()
    {
        using var fx = TestWorld.Build().Tower(Exhausted()).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        fx.TapCell(7, 6); // three steps: the first spends the last point
        var lose = TestWorld.Windows.Get<PanelLose>()!;
        var shownObject = lose.GetRoot();
        fx.CloseFullScreenAd(); // the walk has gone on meanwhile

        TestWorld.FloorScreen.UpdateStrength(-1);
        fx.Host.RunFor(1f, TestWorld.Frame);

        Assert.Equal(new Point(7, 6), TestWorld.Floor.userPoint);
        Assert.Equal(1, fx.CopiesOf(Lose));
        // The same root object proves that the screen was left alone, not closed and opened again.
        Assert.Same(shownObject, lose.GetRoot());
        Assert.True(lose.IsVisible());
        Assert.Equal("-3", fx.TextOf("PanelFight", "Up/Strength/Text"));
        Assert.Equal(new[] { (AdFormat.Banner, "house-banner-1") }, TestWorld.AdsOnScreen);
    }

    [Fact]
    public void Try_again_during_the_walk_that_ran_out_of_stamina_stops_the_walk_on_the_new_run()
    {
        var config = Exhausted();
        // On an empty floor the way from corner to corner is 10 rows up and 10 columns across,
        // long enough for the restart to fall in the middle of the walk.
        var floor1 = TowerConfig.EmptyFloor(1);
        config.checkpointInfo.data[0] = floor1;
        (config.userInfo.posX, config.userInfo.posY) = (11, 1);
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        fx.TapCell(1, 11); // twenty steps, four seconds; the first spends the last point
        Assert.True(Shown(Lose));
        fx.CloseFullScreenAd();
        Assert.NotEqual(new Point(1, 11), TestWorld.Floor.userPoint); // still walking

        fx.Tap(Lose, "Bg/AgainButton");
        fx.Answer(yes: true);
        // At a fifth of a second per step, an unstopped walk would have moved the hero and spent
        // stamina well within these three seconds.
        fx.Host.RunFor(3f, TestWorld.Frame);

        Assert.Equal(new Point(11, 1), TestWorld.Floor.userPoint);
        Assert.Equal("1", fx.TextOf("PanelFight", "Up/Strength/Text"));
        Assert.False(Shown(Lose));
        fx.Tap("PanelFight", "Bottom/Pad/Up"); // the walking mask is off again
        fx.FinishWalk();
        Assert.Equal(new Point(10, 1), TestWorld.Floor.userPoint);
    }

    /// <summary>
    /// A battle that carried on into the new run would lower the hero's hp, add the slime's 1 gold
    /// and take the slime off its cell; the checks at the end cover all three.
    /// </summary>
    [Fact]
    public void Try_again_during_the_battle_that_ran_out_of_stamina_keeps_its_cost_from_the_new_run()
    {
        var config = Exhausted();
        TowerConfig.Set(config.checkpointInfo.data[0], 9, 6, 3, 3001); // a slime right above the hero: 24 hp, 1 gold
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        fx.Tap("PanelFight", "Bottom/Pad/Up");
        Assert.True(Shown("Fight"));
        Assert.True(Shown(Lose));
        fx.CloseFullScreenAd();
        Assert.True(Shown("Fight")); // about 3.5 s in all

        fx.Tap(Lose, "Bg/AgainButton");
        fx.Answer(yes: true);
        // Longer than the whole battle, so a late result would have arrived by now.
        fx.Host.RunFor(5f, TestWorld.Frame);

        Assert.False(Shown("Fight"));
        Assert.Equal((config.userInfo.hp, config.userInfo.money), (fx.SavedHero.hp, fx.SavedHero.money));
        Assert.Equal(config.userInfo.hp.ToString(), fx.TextOf("PanelFight", "Up/Hp/Text"));
        Assert.Equal(3001, TestWorld.Floor.gridItemDict[new Point(9, 6)].id); // floor 1 as configured
    }
}
