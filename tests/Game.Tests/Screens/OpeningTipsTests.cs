/*
 * Opens the floor screen with a chosen stamina and checks two things the player sees: the text of
 * the log and the highlight on the shop button. Stamina is the configuration's userInfo.strength,
 * set before the world is built from it. Each test owns its world through a using declaration. The
 * later tests leave the floor screen and come back, or rebuild it, to show which lines appear
 * again and which do not.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Screens;

/// <summary>What the floor screen's log says as it opens: how to play the first time, and a way out of a stamina dead end.</summary>
public sealed class OpeningTipsTests
{
    /// <summary>
    /// A full scene path with the "(Clone)" suffix, as Host.Get takes it; fx.Tap and fx.TextOf are
    /// given the bare window name instead.
    /// </summary>
    private const string LogText = "PanelFight(Clone)/Bottom/Tip/TipScrollView/Viewport/Content/Text";
    private const string DeadEnd = "Out of stamina: watch an ad in the Shop for gold, buy an Apple, or start again";
    private const string Highlight = "PanelFight(Clone)/Bottom/Buttons/ShopButton/Highlight";

    /// <summary>The log's lines as the player reads them, a message that spans rows joined into one.</summary>
    private static string Log(TestWorld fx) => fx.Host.Get(LogText).GetComponent<Text>()!.PlainText.Trim().Replace('\n', ' ');

    /// <summary>
    /// The edge lies between 1 and 0: one point still allows a step, while zero and anything below
    /// count as a dead end.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(-3, true)]
    public void The_floor_screen_opening_without_stamina_says_what_can_still_be_done_and_lights_up_the_shop(int stamina, bool deadEnd)
    {
        var config = TowerConfig.Small();
        config.userInfo.strength = stamina;
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();

        Assert.Equal(deadEnd ? DeadEnd : "", Log(fx));
        Assert.Equal(deadEnd, fx.Host.IsActive(Highlight));
        // Get gives null when the defeat window was never opened, which counts as not visible.
        Assert.False(TestWorld.Windows.Get<PanelLose>()?.IsVisible() ?? false); // opening spends nothing
    }

    [Fact]
    public void An_apple_from_the_shop_puts_out_the_highlight_and_a_new_floor_says_nothing_more()
    {
        var config = TowerConfig.Small();
        config.userInfo.strength = 0;
        // Enough gold for the apple, so the shop offers a way out without an ad.
        config.userInfo.money = 10;
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        fx.Tap("PanelFight", "Bottom/Buttons/ShopButton");
        fx.Tap("PanelStore", "Bg/Goods/AppleButton");
        fx.Tap("PanelStore", "Bg/BackButton");

        Assert.False(fx.Host.IsActive(Highlight));
        // The hero started at 0, so 25 is the apple's whole gain.
        Assert.Equal("25", fx.TextOf("PanelFight", "Up/Strength/Text"));
        TestWorld.FloorScreen.Init(); // as the stairs rebuild the floor
        // The log keeps its earlier lines through Init. With stamina at 25 the warning must not be
        // added again, and an exact match would catch a second copy.
        Assert.Equal(DeadEnd + " Get [Apple] Strength +25", Log(fx));
    }

    [Fact]
    public void Back_to_the_title_after_a_defeat_and_continue_shows_the_way_out()
    {
        var config = TowerConfig.Small();
        // One point pays for a single step, so the tap on Up below brings stamina to 0 and the
        // defeat with it.
        config.userInfo.strength = 1;
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        fx.Tap("PanelFight", "Bottom/Pad/Up");
        fx.FinishWalk();
        Assert.DoesNotContain("Out of stamina", Log(fx)); // the defeat screen speaks here; the log on opening
        // The defeat's full-screen ad has to be closed before its Back button is tapped.
        fx.CloseFullScreenAd();
        fx.Tap("PanelLose", "Bg/BackButton");

        fx.Tap("PanelStart", "Bg/StartButton");
        // The floor screen does not open in the frame of the tap, so frames run for up to 3
        // seconds until its window has a root object.
        Assert.True(fx.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>()?.GetRoot() != null, 3f, TestWorld.Frame));
        fx.Host.Step(2, TestWorld.Frame);

        Assert.Equal(DeadEnd, Log(fx));
        Assert.True(fx.Host.IsActive(Highlight));
    }

    [Fact]
    public void The_first_floor_screen_in_a_data_folder_shows_how_to_play_once()
    {
        using var fx = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        // Must be set before the floor screen opens, since the help lines depend on it.
        PlayerPrefs.SetInt(PrefKeys.ISSHOWNHOWTOPLAY, 0); // a data folder never played in
        fx.OpenFloorScreen();
        Assert.Equal(new[] { "Walk: tap a cell, arrows, W A S D", "Bestiary (I): what fights cost", "Esc or gear: How to play" },
            fx.Host.Get(LogText).GetComponent<Text>()!.PlainText.Trim().Split('\n'));

        fx.Tap("PanelFight", "Bottom/Buttons/ReturnButton");
        fx.Tap("PanelStart", "Bg/StartButton");
        Assert.True(fx.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>()?.GetRoot() != null, 3f, TestWorld.Frame));
        // The second opening in the same session is silent, so the first one has already marked
        // the help as shown.
        Assert.Equal("", Log(fx));

        fx.Relaunch(); // the next start of the game on the same folders
        fx.StartProgress();
        // The floor screen is opened directly here, without the title, so progress and the hero's
        // sprites have to be loaded by hand first.
        ConfigData.Instance.InitUserSpriteArrDict();
        TestWorld.Windows.Open<PanelFight>(false);
        fx.Host.Step(1, TestWorld.Frame);
        Assert.Equal("", Log(fx));
        Assert.DoesNotContain(fx.Host.Log, l => l.StartsWith("Error"));
    }
}
