/*
 * Plays the game by keyboard and gamepad in a headless world and checks which window, ring
 * position, setting or saved value results. A test builds its world with Screens, opens the title
 * or the floor, sends input through Press or Pad, and reads the outcome through Shown, FocusedPath
 * or the saved files. Input takes effect as frames run, so the helpers step the world, and a test
 * calls FinishWalk before it relies on where the hero stands. Windows, floor and adverts are
 * reached through static members of TestWorld, so each test disposes its world at the end.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Game.Tests.Controls;

/// <summary>Every key and gamepad button, through the engine's input, on the screens they act on.</summary>
public sealed class KeyTests
{
    private const float Frame = TestWorld.Frame;

    /// <summary>
    /// The small tower is enough for most screens; a test that needs a battle or a hero near defeat
    /// passes its own configuration.
    /// </summary>
    private static TestWorld Screens(TowerConfig? config = null) =>
        TestWorld.Build().Tower(config ?? TowerConfig.Small()).ShippedResources().WithAds().WithProgress().WithMusic().Start();

    /// <summary>
    /// A window that was never opened counts as not shown, since a null result compares unequal to
    /// true.
    /// </summary>
    private static bool Shown<T>() where T : BaseWindow => TestWorld.Windows.Get<T>()?.IsVisible() == true;
    /// <summary>
    /// Null while no ring is showing, which several tests rely on to tell a hidden ring from one on
    /// the wrong button.
    /// </summary>
    private static string? FocusedPath => TestWorld.Windows.Keys.Focused?.gameObject.Path;

    private static void Press(TestWorld fx, Key key)
    {
        fx.Host.PressKey(key, Frame);
        fx.Host.Step(1, Frame); // a key presses its button through a tap, handled in the next frame
    }

    /// <summary>
    /// Runs a frame while the button is down and another after it is up. Without the first, press
    /// and release would fall between the same two frames; the second gives the release, and a tap
    /// the press may have caused, time to be handled.
    /// </summary>
    private static void Pad(TestWorld fx, PadButton b)
    {
        fx.Host.World.Input.PadDown(b);
        fx.Host.Step(1, Frame);
        fx.Host.World.Input.PadUp(b);
        fx.Host.Step(1, Frame);
    }

    public static TheoryData<string, Key> FloorKeys => new()
    {
        { "store", Key.B },
        { "bestiary", Key.I },
    };

    [Theory]
    [MemberData(nameof(FloorKeys))]
    public void B_and_I_open_the_store_and_the_bestiary_and_escape_closes_them(string window, Key key)
    {
        using var fx = Screens();
        fx.OpenFloorScreen();
        Press(fx, key);
        // Chosen once, so that the same check serves for opening and closing.
        Func<bool> open = window == "store" ? Shown<PanelStore> : Shown<PanelEnemyIllustrations>;
        Assert.True(open());
        Press(fx, Key.Escape);
        Assert.False(open());
        Assert.False(Shown<PanelSettings>()); // the Escape closed the window, nothing more
        // With nothing left above the floor, the same key now opens the settings, which shows that
        // the first Escape was used up by the window.
        Press(fx, Key.Escape);
        Assert.True(Shown<PanelSettings>());
    }

    [Fact]
    public void Tab_moves_the_ring_over_the_title_s_buttons_and_enter_presses_the_one_under_it()
    {
        using var fx = Screens();
        fx.OpenTitle();
        Assert.Null(FocusedPath);
        Press(fx, Key.Tab); // the ring starts on the main button
        var first = FocusedPath;
        Assert.EndsWith("/StartButton", first);
        // Twice the old six pixels, in a colour none of the screen's buttons wears.
        var ring = fx.Host.Get(first + "/" + KeyRouter.RingName).GetComponent<Image>()!;
        Assert.True(ring.outlineWidth >= 12, $"the ring is {ring.outlineWidth} wide");
        // Gathers fill and outline colours from the images of hidden buttons too. The ring is
        // itself a child of the focused button, so it is left out by name, or its colour would be
        // found among those worn.
        var worn = fx.Host.Get("PanelStart(Clone)").GetComponentsInChildren<Button>(includeInactive: true)
            .SelectMany(b => b.gameObject.GetComponentsInChildren<Image>(includeInactive: true))
            .Where(i => i.gameObject.name != KeyRouter.RingName).SelectMany(i => new[] { i.color, i.outlineColor });
        Assert.DoesNotContain(ring.outlineColor, worn);
        Press(fx, Key.Tab);
        Assert.NotEqual(first, FocusedPath);
        Press(fx, Key.BackTab);
        Assert.Equal(first, FocusedPath);
        Press(fx, Key.Down); // arrows move it too, round the ends
        Press(fx, Key.Down);
        Assert.EndsWith("/Bg/ShopButton", FocusedPath);
        Press(fx, Key.Down);
        Assert.EndsWith("/PrivacyButton", FocusedPath);
        // Back up from the privacy button to the shop button, so that Enter has to open the store.
        Press(fx, Key.Up);
        Press(fx, Key.Enter);
        Assert.True(Shown<PanelStore>());
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Before_the_ring_shows_enter_on_the_title_goes_on_with_the_game(Key key)
    {
        using var fx = Screens();
        fx.OpenTitle();
        Press(fx, key);
        // Five seconds cover the walk and the change of screen; the title must be gone and the
        // floor there by then.
        fx.Host.RunFor(5, Frame); // the hero walks through the door
        Assert.False(Shown<PanelStart>());
        Assert.True(Shown<PanelFight>());
    }

    [Fact]
    public void On_the_floor_screen_arrows_walk_and_tab_alone_moves_the_ring_which_skips_the_cells()
    {
        using var fx = Screens();
        fx.OpenFloorScreen();
        var start = TestWorld.Floor.userPoint;
        Press(fx, Key.Up);
        fx.FinishWalk();
        Assert.NotEqual(start, TestWorld.Floor.userPoint);
        Assert.Null(FocusedPath);
        // A set, because twelve Tabs may go round the ring more than once and only the places
        // visited matter.
        var visited = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            Press(fx, Key.Tab);
            visited.Add(FocusedPath!);
        }
        Assert.DoesNotContain(visited, p => p.Contains("/Center/"));
        Assert.Contains(visited, p => p.EndsWith("/ShopButton", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_acts_in_the_frame_it_arrives_in()
    {
        using var fx = Screens();
        fx.OpenFloorScreen();
        // Calls PressKey directly, because Press adds a second frame that would hide a key acting
        // one frame late.
        fx.Host.PressKey(Key.Up, Frame);
        Assert.True(TestWorld.FloorScreen.maskPro!.activeSelf); // the walk has begun
        // The walk is brought to its end first, so B is tried with the floor at rest.
        fx.FinishWalk();
        fx.Host.PressKey(Key.B, Frame);
        Assert.True(Shown<PanelStore>());
    }

    // Over the floor screen the store's gold button lies where the direction pad and the hint button do.
    [Theory]
    [InlineData(Key.Up, true)]
    [InlineData(Key.W, false)]
    [InlineData(Key.H, false)]
    public void Only_the_topmost_window_takes_a_key_so_the_floor_keys_press_nothing_beneath_the_store(Key key, bool movesRing)
    {
        using var fx = Screens();
        fx.OpenFloorScreen();
        var start = TestWorld.Floor.userPoint;
        Press(fx, Key.B);
        Press(fx, key);
        // One second gives a walk, a hint search or an advert time to show itself, had the key
        // reached the floor or the store's gold button beneath the hint.
        fx.Host.RunFor(1f, Frame);
        Assert.True(Shown<PanelStore>());
        Assert.DoesNotContain(TestWorld.AdsOnScreen, a => a.Item1 == AdFormat.Rewarded);
        Assert.Equal(start, TestWorld.Floor.userPoint);
        Assert.False(TestWorld.FloorScreen.hints!.Thinking);
        // Comparing with true turns a missing ring into false. So Up must put the ring on a button
        // inside the store, while W and H must leave none there.
        Assert.Equal(movesRing, FocusedPath?.Contains("/PanelStore(Clone)/", StringComparison.Ordinal) == true);
    }

    // A hero with one stamina takes a step: the defeat screen and its advert come up.
    private static TestWorld SpentOnFirstStep()
    {
        var cfg = TowerConfig.Small();
        // The strength field holds the stamina, so one step uses up what there is.
        cfg.userInfo.strength = 1;
        var fx = Screens(cfg);
        fx.OpenFloorScreen();
        fx.Tap("PanelFight", "Bottom/Pad/Up");
        fx.FinishWalk();
        return fx;
    }

    [Fact]
    public void Escape_on_the_defeat_screen_means_title()
    {
        using var fx = SpentOnFirstStep();
        // The advert lies over the defeat screen and would take the Escape itself, so it has to go
        // first.
        fx.CloseFullScreenAd();
        Assert.True(Shown<PanelLose>());
        Press(fx, Key.Escape);
        Assert.False(Shown<PanelLose>());
        Assert.True(Shown<PanelStart>());
        // Escape opens the settings on the floor, so this checks that the defeat screen gives the
        // key its own meaning.
        Assert.False(Shown<PanelSettings>());
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void The_defeat_s_advert_closes_by_key_and_the_key_goes_no_further(Key key)
    {
        using var fx = SpentOnFirstStep();
        Assert.True(fx.Host.RunUntil(() => TestWorld.AdsOnScreen.Any(a => a.Item1 == AdFormat.Interstitial), 3f, Frame));
        // The advert cannot be closed until its delay has passed; the extra 0.1 second puts the
        // key press clearly after it.
        fx.Host.RunFor(TestWorld.Ads.InterstitialCloseDelay + 0.1f, Frame);
        Press(fx, key);
        Assert.DoesNotContain(TestWorld.AdsOnScreen, a => a.Item1 == AdFormat.Interstitial);
        Assert.True(Shown<PanelLose>());     // the key closed the advert only
        Assert.False(Shown<PanelSettings>());
        Assert.False(Shown<PanelConfirm>());
    }

    [Fact]
    public void The_store_s_rewarded_advert_closed_by_key_pays_as_its_button_does()
    {
        using var fx = Screens();
        // Starts from 20 so that the reward shows as a sum: the advert pays 15, and 35 must appear
        // both in the store's text and in the saved hero.
        UserInfo.Instance.AddGold(20);
        fx.OpenFloorScreen();
        Press(fx, Key.B);
        fx.Tap("PanelStore", "Bg/AddGoldButton");
        Assert.True(fx.Host.RunUntil(() => TestWorld.AdsOnScreen.Any(a => a.Item1 == AdFormat.Rewarded), 3f, Frame));
        // The reward is earned only after the advert has run for RewardSeconds, so a key pressed
        // sooner would not test the payment.
        fx.Host.RunFor(TestWorld.Ads.RewardSeconds + 0.2f, Frame);
        Press(fx, Key.Enter);
        fx.Host.Step(2, Frame);
        Assert.DoesNotContain(TestWorld.AdsOnScreen, a => a.Item1 == AdFormat.Rewarded);
        Assert.Equal("35", fx.TextOf("PanelStore", "Bg/Gold/Text"));
        Assert.Equal(35, fx.SavedHero.money);
        Assert.True(Shown<PanelStore>());
    }

    [Fact]
    public void Space_skips_a_running_battle()
    {
        using var fx = Screens(TowerConfig.Arena());
        fx.OpenFloorScreen();
        fx.TapCell(10, 7);
        var battle = TestWorld.Windows.Get<Fight>()!;
        // Makes sure that a battle is really running, otherwise the check after Space would pass
        // without the key doing anything.
        Assert.True(battle.isFight);
        Press(fx, Key.Space);
        Assert.False(battle.isFight);
        Assert.False(Shown<PanelSettings>());
    }

    // The question that throws a run away starts on "No": only a deliberate answer loses the run.
    [Theory]
    [InlineData(new[] { Key.Enter }, false)]
    [InlineData(new[] { Key.Space }, false)]
    [InlineData(new[] { Key.N }, false)]
    [InlineData(new[] { Key.Escape }, false)]
    [InlineData(new[] { Key.Y }, true)]
    [InlineData(new[] { Key.Tab, Key.Enter }, true)]
    [InlineData(new[] { Key.Left, Key.Enter }, true)]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Enter }, false)]
    public void The_restart_question_starts_on_no_and_enter_presses_the_answer_under_the_ring(Key[] keys, bool restarts)
    {
        using var fx = Screens();
        // It also leaves the stamina one below the starting value, so the saved number at the end
        // tells a restarted run from one that was kept.
        UserInfo.Instance.SubStrength(1); // a run in progress
        fx.OpenTitle();
        // Stops as soon as the ring is on the button, after twelve Tabs at most. If it is never
        // reached, Enter presses something else and the check for the question fails.
        for (int i = 0; i < 12 && FocusedPath?.EndsWith("/AgainButton", StringComparison.Ordinal) != true; i++) Press(fx, Key.Tab);
        Press(fx, Key.Enter);
        Assert.True(Shown<PanelConfirm>());
        Assert.EndsWith("/NoButton", FocusedPath);
        var before = UserInfo.Instance.GetCurrentUser().strength;
        // There are two answers in the ring. Tab and Enter therefore press the other one and
        // restart, while two Tabs come round to No again and keep the run.
        foreach (var k in keys) Press(fx, k);
        Assert.False(Shown<PanelConfirm>());
        Assert.Equal(restarts, !RunState.InProgress());
        // After a restart the save holds the configuration's full stamina; otherwise it still
        // holds the value read before the answer.
        Assert.Equal(restarts ? TowerConfig.Small().userInfo.strength : before, fx.SavedHero.strength);
    }

    [Fact]
    public void M_mutes_everywhere_and_f11_asks_for_the_whole_screen_both_kept_in_the_settings()
    {
        using var fx = Screens();
        fx.OpenFloorScreen();
        Press(fx, Key.M);
        Assert.Equal(0f, GameAudio.Instance.Volume);
        Assert.Equal(0f, fx.Music!.volume);
        Press(fx, Key.FullScreen);
        Assert.True(fx.Host.World.Window.FullScreen);
        // Read back from the file and not from the settings in memory, so the test fails if a
        // change is applied but not written.
        var saved = GameSettings.Parse(File.ReadAllText(Path.Combine(fx.Persistent, GameSettings.FILENAME)), fx.Host.World.Log);
        Assert.True(saved.Muted);
        Assert.True(saved.FullScreen);
        Press(fx, Key.M);
        // The second M brings back the earlier levels, so muting must not overwrite the stored
        // volumes with zero. The 3 is the number of decimals compared.
        Assert.Equal(GameSettings.DefaultSoundVolume, GameAudio.Instance.Volume, 3);
        Assert.Equal(GameSettings.DefaultMusicVolume, fx.Music!.volume, 3);
    }

    [Fact]
    public void The_gamepad_walks_with_repeat_confirms_backs_and_pauses()
    {
        using var fx = Screens();
        fx.OpenFloorScreen();
        var input = fx.Host.World.Input;
        var start = TestWorld.Floor.userPoint;

        // Held left: one step at once, then repeats after the delay.
        input.PadStick(-1, 0);
        // Short enough that the first step is taken and no repeat has begun. Going left lowers y
        // by one, so y counts the columns.
        fx.Host.RunFor(0.3f, Frame);
        Assert.Equal(start.y - 1, TestWorld.Floor.userPoint.y);
        fx.Host.RunFor(0.5f, Frame);
        // By 0.8 seconds at least one repeat must have come. The exact number is left open, as it
        // depends on how long each step takes.
        Assert.True(TestWorld.Floor.userPoint.y <= start.y - 2, $"only at {TestWorld.Floor.userPoint}");
        input.PadStick(0, 0);
        fx.FinishWalk();
        // The step under way is allowed to finish before the position is noted; the second that
        // follows must then add nothing.
        var stopped = TestWorld.Floor.userPoint;
        fx.Host.RunFor(1f, Frame);
        Assert.Equal(stopped, TestWorld.Floor.userPoint);

        Pad(fx, PadButton.Start);
        Assert.True(Shown<PanelSettings>());
        // The same D-pad walks the hero on the floor, as the Up further down shows; with the
        // settings on top it has to reach their ring instead.
        Pad(fx, PadButton.Down); // the D-pad moves the ring here
        Assert.NotNull(FocusedPath);
        Pad(fx, PadButton.B);
        Assert.False(Shown<PanelSettings>());

        Pad(fx, PadButton.Up);
        fx.FinishWalk();
        // Going up lowers x by one, so x counts the rows from the top.
        Assert.Equal(stopped.x - 1, TestWorld.Floor.userPoint.x);

        // The ring is brought to the button by Tab because the D-pad would walk here. The
        // gamepad's A must then press a button that the keyboard focused.
        for (int i = 0; i < 12 && FocusedPath?.EndsWith("/SettingsButton", StringComparison.Ordinal) != true; i++)
            fx.Host.PressKey(Key.Tab, Frame);
        Pad(fx, PadButton.A);
        Assert.True(Shown<PanelSettings>());
    }

    [Fact]
    public void The_settings_sliders_step_with_the_arrows_and_set_where_tapped()
    {
        using var fx = Screens();
        fx.OpenTitle();
        Press(fx, Key.Escape);
        Press(fx, Key.Tab); // the ring starts on Resume; the music slider is the first row
        Assert.EndsWith("/ResumeButton", FocusedPath);
        // Walks the ring on from Resume until it meets the slider; the check after the loop fails
        // if twelve Tabs do not reach it.
        for (int i = 0; i < 12 && FocusedPath?.EndsWith("/Music/Slider", StringComparison.Ordinal) != true; i++) Press(fx, Key.Tab);
        Assert.EndsWith("/Music/Slider", FocusedPath);
        Press(fx, Key.Right);
        Press(fx, Key.Right);
        Assert.Equal(0.8f, GameSettings.Current.MusicVolume, 3);
        Assert.Equal(0.8f, fx.Music!.volume, 3);
        // The same level is checked in three places: the setting, the music being played and the
        // label beside the slider.
        Assert.Equal("80%", fx.TextOf("PanelSettings", "Bg/Music/Value"));
        // Twelve presses are more than the slider needs from 0.8, so this also checks that it
        // stops at exactly zero and does not go below.
        for (int i = 0; i < 12; i++) Press(fx, Key.Left);
        Assert.Equal(0f, GameSettings.Current.MusicVolume);

        var bar = fx.Host.Get("PanelSettings(Clone)/Bg/Sound/Slider/Fill").transform.GetWorldRect();
        // Taps a quarter of the way along the bar at half its height. With a bar from x = 100 and
        // 400 wide that would be x = 200, and the volume must become 0.25.
        fx.Host.TapAt(new Vector2(bar.x + bar.width * 0.25f, bar.y + bar.height / 2), Frame);
        Assert.Equal(0.25f, GameSettings.Current.SoundVolume, 3);
        Assert.Equal(0.25f, GameAudio.Instance.Volume, 3);
        fx.Host.Step(1, Frame);
        Press(fx, Key.Escape);
        Assert.False(Shown<PanelSettings>());
    }

    [Fact]
    public void The_controls_page_lists_every_key_and_escape_closes_it_first()
    {
        using var fx = Screens();
        fx.OpenTitle();
        fx.Tap("PanelStart", "Bg/SettingsButton");
        fx.Tap("PanelSettings", "Bg/ControlsButton");
        var text = fx.TextOf("PanelSettings", "Bg/Controls/Text");
        foreach (var k in new[] { "W A S D", "Arrows", "I:", "B:", "H:", "Tab", "Shift+Tab", "Enter", "Space", "Esc", "M:", "F11", "Alt+Enter", "D-pad", "left stick", "A:", "Start", "PgUp", "PgDn", "Home", "End" })
            Assert.Contains(k, text);
        Press(fx, Key.Escape);
        Assert.True(Shown<PanelSettings>());
        // The page lies inside the settings window, so the first Escape must hide the page alone
        // and leave the window for the second.
        Assert.False(fx.Host.IsActive("PanelSettings(Clone)/Bg/Controls"));
        Press(fx, Key.Escape);
        Assert.False(Shown<PanelSettings>());
    }

    [Fact]
    public void How_to_play_opens_from_the_settings_by_keys_tells_the_rules_and_escape_closes_it_first()
    {
        using var fx = Screens();
        fx.OpenFloorScreen();
        Press(fx, Key.Escape);
        // Allows up to fourteen Tabs to find the button. If the ring never reaches it, Enter does
        // not open the page and the next check fails.
        for (int i = 0; i < 14 && FocusedPath?.EndsWith("/HowToPlayButton", StringComparison.Ordinal) != true; i++) Press(fx, Key.Tab);
        Press(fx, Key.Enter);
        Assert.True(fx.Host.IsActive("PanelSettings(Clone)/Bg/HowToPlay"));
        // Line breaks become spaces, so a phrase such as "door of its colour" is found even when
        // the text wraps inside it.
        var text = fx.TextOf("PanelSettings", "Bg/HowToPlay/Text").Replace('\n', ' ');
        foreach (var words in new[] { "stamina", "door of its colour", "hid beneath", "strike first", "Bestiary", "Shop", "Stairs", "W A S D", "Gamepad" })
            Assert.Contains(words, text, StringComparison.Ordinal);
        Press(fx, Key.Escape);
        Assert.True(Shown<PanelSettings>());
        Assert.False(fx.Host.IsActive("PanelSettings(Clone)/Bg/HowToPlay"));
        // With the page gone, the same key now closes the settings, so the two Escapes undo the
        // two steps in reverse order.
        Press(fx, Key.Escape);
        Assert.False(Shown<PanelSettings>());
    }
}
