/*
 * Starts a battle or a walk, opens the settings with Escape, lets simulated time pass and compares
 * hit points or positions with those before the pause. OnFloor starts the world on the floor
 * screen, and Arena does the same with the tower made for battles. Time moves only through the
 * host, so a test can stop between two strikes or two steps. The last tests leave by the window's
 * title and quit buttons.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;
using static KvzTower.TestKit.TestWorld;

namespace Game.Tests.Controls;

/// <summary>The settings window pauses the game: the battle and the walk wait while it shows.</summary>
public sealed class PauseTests
{
    private static bool SettingsShown => WindowManager.Instance.Get<PanelSettings>()?.IsVisible() == true;
    /// <summary>
    /// Looked up anew at each use, and null while there is no battle window.
    /// </summary>
    private static Fight? Battle => WindowManager.Instance.Get<Fight>();

    private static TestWorld OnFloor(TowerConfig? config = null) =>
        TestWorld.Build().Tower(config ?? TowerConfig.Small()).ShippedResources().WithProgress().OnFloor().Start();

    private static TestWorld Arena() => OnFloor(TowerConfig.Arena());

    [Fact]
    public void Escape_pauses_a_battle_and_escape_again_lets_it_go_on_where_it_stood()
    {
        using var p = Arena();
        p.TapCell(10, 7);
        // This stops between two strikes: the hero's has landed after about half a second, and the
        // enemy's is due about half a second later.
        p.Host.RunFor(0.55f, Frame);
        Assert.Equal(("13", "100"), (Battle!.enemyHpText!.text, Battle.userHpText!.text)); // the hero's strike

        p.Host.PressKey(Key.Escape, Frame);
        Assert.True(SettingsShown);
        // Three seconds would be enough for about six strikes if the battle were still running.
        p.Host.RunFor(3f, Frame);
        Assert.Equal(("13", "100"), (Battle!.enemyHpText!.text, Battle.userHpText!.text));
        Assert.True(Battle.isFight);

        p.Host.PressKey(Key.Escape, Frame);
        Assert.False(SettingsShown);
        // Together with the 0.55 s before the pause this makes about 1.05 s of battle, just enough
        // for the enemy's strike. Had the pause counted, more hit points would be gone.
        p.Host.RunFor(0.5f, Frame);
        Assert.Equal(("13", "97"), (Battle!.enemyHpText!.text, Battle.userHpText!.text)); // the enemy's, half a second on
    }

    [Fact]
    public void The_walk_stops_while_paused_and_takes_its_remaining_steps_afterwards()
    {
        using var p = OnFloor();
        var start = Floor.userPoint;
        p.TapCell(start.x, start.y - 3); // three cells to the left
        // A quarter of a second is enough to leave the first cell but should not finish the walk,
        // so steps remain for after the pause.
        p.Host.RunFor(0.25f, Frame);
        var walked = Floor.userPoint;
        Assert.NotEqual(start, walked);

        p.Host.PressKey(Key.Escape, Frame); // the walking mask keeps taps off the gear
        Assert.True(SettingsShown);
        p.Host.RunFor(2f, Frame);
        Assert.Equal(walked, Floor.userPoint);
        // The mask stays up because the walk is only waiting; it goes once the last step is taken.
        Assert.True(FloorScreen.maskPro!.activeSelf);

        p.Host.Tap("PanelSettings(Clone)/Bg/ResumeButton", Frame);
        p.Host.RunFor(1f, Frame);
        Assert.Equal(new Point(start.x, start.y - 3), Floor.userPoint);
        Assert.False(FloorScreen.maskPro!.activeSelf);
    }

    [Fact]
    public void The_floor_keys_do_nothing_under_the_settings_window()
    {
        using var p = OnFloor();
        var start = Floor.userPoint;
        p.Host.PressKey(Key.Escape, Frame);
        foreach (var k in new[] { Key.Up, Key.W, Key.I, Key.B }) p.Host.PressKey(k, Frame);
        p.Host.RunFor(1f, Frame);
        Assert.Equal(start, Floor.userPoint);
        // Null means that the window was never created, which is stricter than being hidden.
        Assert.Null(WindowManager.Instance.Get<PanelStore>());
        Assert.Null(WindowManager.Instance.Get<PanelEnemyIllustrations>());
    }

    [Fact]
    public void Back_to_title_settles_the_battle_and_opens_the_title()
    {
        using var p = Arena();
        p.TapCell(10, 7);
        // Leaving after 0.1 s is earlier than the first strike, so the hit points missing at the
        // end come from settling the battle and not from strikes that were played.
        p.Host.RunFor(0.1f, Frame);
        p.Host.PressKey(Key.Escape, Frame);
        p.Host.Tap("PanelSettings(Clone)/Bg/TitleButton", Frame);
        p.Host.Step(2, Frame);
        Assert.True(WindowManager.Instance.Get<PanelStart>()!.IsVisible());
        Assert.False(SettingsShown);
        // A battle window that is gone and one that is hidden both pass.
        Assert.False(Battle?.IsVisible() ?? false);
        Assert.Equal(100 - 6, p.SavedHero.hp); // the whole battle paid for: three strikes of 2
    }

    [Fact]
    public void Quit_asks_the_host_to_close_the_game()
    {
        using var p = OnFloor();
        p.Host.PressKey(Key.Escape, Frame);
        Assert.False(p.Host.World.QuitRequested);
        p.Host.Tap("PanelSettings(Clone)/Bg/QuitButton", Frame);
        Assert.True(p.Host.World.QuitRequested);
        // The request only marks the world as wanting to close, so the window is still there and
        // its note can be read.
        Assert.Equal(PanelSettings.NOTE, p.Host.TextOf("PanelSettings(Clone)/Bg/Note"));
    }
}
