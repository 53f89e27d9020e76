/*
 * Drives full-screen ads, and one banner, through a simulated game world and checks both what is
 * on screen and which events arrive in which order. A test builds a world, loads an ad through
 * AdProbe, shows it, then advances frames with Step or time with RunFor before it taps or presses
 * keys. The probe records each callback as a short string in Events, so one list comparison checks
 * kind, order and number. Showing an ad has no visible effect until a frame has run, which is why
 * a Step follows each Show.
 */
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Engine.Tests.Ads;

public class FullScreenAdTests
{
    /// <summary>
    /// Scene path of the ad panel; finding nothing there is how the tests see that no full-screen
    /// ad is up.
    /// </summary>
    private const string Ad = "AdOverlay/FullScreenAd";

    /// <summary>
    /// Returns an ad that is ready to show. The world must already be started, since the load is
    /// reported while frames run. The "loaded" event is checked and then cleared, so the lists
    /// compared later hold only what happens from Show onward.
    /// </summary>
    private static AdProbe Loaded(TestWorld t, AdFormat format, string unit = "house-unit-1")
    {
        AdNetwork.Controls.InstantLoads = true;
        var p = AdProbe.Load(format, unit);
        t.Host.Step(2);
        Assert.Equal("loaded", Assert.Single(p.Events));
        p.Events.Clear();
        return p;
    }

    /// <summary>
    /// The times 4.9 and 5.1 lie on either side of the five-second countdown, so the reward must
    /// appear between them. A rewarded interstitial also reports "paid" on being shown, whether or
    /// not the reward is earned.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Rewarded, 1f, new[] { "opening", "closed" })]
    [InlineData(AdFormat.Rewarded, 4.9f, new[] { "opening", "closed" })]
    [InlineData(AdFormat.Rewarded, 5.1f, new[] { "opening", "reward 10", "closed" })]
    [InlineData(AdFormat.RewardedInterstitial, 1f, new[] { "presented", "paid", "dismissed" })]
    [InlineData(AdFormat.RewardedInterstitial, 5.1f, new[] { "presented", "paid", "reward 10", "dismissed" })]
    public void A_rewarded_ad_pays_only_when_its_countdown_has_ended_and_can_be_closed_at_any_time(AdFormat format, float closeAfter, string[] expected)
    {
        using var t = TestWorld.Build().Start();
        var p = Loaded(t, format);
        p.Show();
        Assert.Empty(p.Events);                        // opening comes from the frame loop
        t.Host.Step();
        Assert.Equal("Reward in 5", t.Host.TextOf(Ad + "/Countdown"));
        t.Host.RunFor(closeAfter);
        t.Host.Tap(Ad + "/CloseAdButton");
        // The whole list is compared, so the reward must come before the closing event and may
        // come only once.
        Assert.Equal(expected, p.Events);
        Assert.Null(t.Host.Find(Ad));
        Assert.Empty(AdNetwork.Controls.OnScreen);
    }

    [Fact]
    public void An_interstitial_locks_its_close_button_for_two_seconds_then_closes()
    {
        using var t = TestWorld.Build().Start();
        var p = Loaded(t, AdFormat.Interstitial);
        p.Show();
        Assert.False(p.Interstitial!.IsLoaded());      // a loaded ad is shown once
        t.Host.Step();
        Assert.Equal(new[] { "opening", "paid" }, p.Events);
        Assert.Equal("You can close this ad in 2", t.Host.TextOf(Ad + "/Countdown"));
        t.Host.RunFor(1f);
        // One second in, the button is still locked: the tap must leave the panel in place.
        t.Host.Tap(Ad + "/CloseAdButton");
        Assert.NotNull(t.Host.Find(Ad));
        // Brings the total to 2.1 seconds, just past the two-second lock.
        t.Host.RunFor(1.1f);
        Assert.Equal("You can close this ad now", t.Host.TextOf(Ad + "/Countdown"));
        // Following the ad's link reports "leaving" but does not close it; the next tap does that.
        t.Host.Tap(Ad + "/LearnMoreButton");
        t.Host.Tap(Ad + "/CloseAdButton");
        Assert.Equal(new[] { "opening", "paid", "leaving", "closed" }, p.Events);
        Assert.Null(t.Host.Find(Ad));

        p.Events.Clear();
        p.Show();                                      // used up: nothing happens
        t.Host.RunFor(0.5f);
        Assert.Empty(p.Events);
        Assert.Null(t.Host.Find(Ad));
    }

    [Fact]
    public void A_full_screen_ad_blocks_a_tap_on_a_button_beneath_it()
    {
        using var t = TestWorld.Build().Start();
        var game = new SceneObject("GameCanvas");
        game.AddComponent<Canvas>();
        var buttonObject = new SceneObject("Play");
        buttonObject.SetParent(game);
        buttonObject.transform.sizeDelta = new Vector2(400, 200);
        buttonObject.AddComponent<Image>();
        int taps = 0;
        buttonObject.AddComponent<Button>().AddListener(() => taps++);
        // The point is measured before the ad appears and used for both taps, so they land on the
        // same spot of the screen.
        var at = t.Host.CenterOf("GameCanvas/Play");

        var p = Loaded(t, AdFormat.Rewarded);
        p.Show();
        t.Host.Step();
        t.Host.TapAt(at);
        Assert.Equal(0, taps);
        // Closes the ad through the controls rather than by a tap, after a single frame, hence no
        // reward among the events.
        Assert.True(AdNetwork.Controls.CloseFullScreenAd());
        // This second tap proves that the point does hit the button, so the zero above came from
        // the ad and not from a miss.
        t.Host.TapAt(at);
        Assert.Equal(1, taps);
        Assert.Equal(new[] { "opening", "closed" }, p.Events);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, "show failed: Player busy")]
    [InlineData(AdFormat.RewardedInterstitial, "present failed: Player busy")]
    public void A_failed_show_of_a_rewarded_format_is_reported_from_the_frame_loop(AdFormat format, string expected)
    {
        using var t = TestWorld.Build().Start();
        var p = Loaded(t, format);
        // Makes just the next show of this format fail, with the given text as the reason. Each
        // format reports it under its own event name.
        AdNetwork.Controls.FailNextShows(format, 1, "Player busy");
        p.Show();
        Assert.Empty(p.Events);
        t.Host.Step();
        Assert.Equal(new[] { expected }, p.Events);
        Assert.Null(t.Host.Find(Ad));
        // The simulated failure is refused for plain interstitials, with an exception at the call
        // itself.
        Assert.Throws<ArgumentException>(() => AdNetwork.Controls.FailNextShows(AdFormat.Interstitial, 1));
    }

    [Fact]
    public void A_rewarded_ad_shown_before_it_loaded_fails_to_show()
    {
        using var t = TestWorld.Build().Start();
        var p = AdProbe.Load(AdFormat.Rewarded, "house-rewarded-1");
        // No frame runs between load and show, so the load cannot have been reported yet. The
        // failure, too, arrives only with the next step.
        p.Rewarded!.Show();
        t.Host.Step();
        Assert.Equal(new[] { "show failed: The ad has not loaded yet" }, p.Events);
    }

    [Fact]
    public void A_second_full_screen_ad_waits_until_the_first_is_closed()
    {
        using var t = TestWorld.Build().Start();
        // Both ads are loaded before either is shown, from different units, so the second has only
        // the screen to wait for.
        var first = Loaded(t, AdFormat.Rewarded, "house-rewarded-1");
        var second = Loaded(t, AdFormat.Interstitial, "house-interstitial-1");
        first.Show();
        second.Show();
        t.Host.Step(3);
        Assert.Equal(AdFormat.Rewarded, Assert.Single(AdNetwork.Controls.OnScreen).Format);
        // The waiting ad stays silent: even its opening event is held back until it is really on
        // screen.
        Assert.Empty(second.Events);
        t.Host.Tap(Ad + "/CloseAdButton");
        // The queued ad takes the screen without a second call to Show.
        t.Host.Step();
        Assert.Equal(AdFormat.Interstitial, Assert.Single(AdNetwork.Controls.OnScreen).Format);
        Assert.Equal(new[] { "opening", "paid" }, second.Events);
        // Destroyed panels are left out of the count, so this checks that the first ad's panel did
        // not stay alive beneath the second.
        Assert.Single(t.World.Scenes.Roots.Single(r => r.name == "AdOverlay").Children, c => c.name == "FullScreenAd" && !c.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_interstitial_leaves_the_screen_without_a_closed_event()
    {
        using var t = TestWorld.Build().Start();
        var p = Loaded(t, AdFormat.Interstitial);
        p.Show();
        t.Host.Step();
        // Destroying is not closing: the panel goes, but the list below must end at "paid".
        p.Interstitial!.Destroy();
        t.Host.Step();
        Assert.Null(t.Host.Find(Ad));
        Assert.Equal(new[] { "opening", "paid" }, p.Events);
    }

    // A keyboard or gamepad player has no mouse for the close button: the keys press it.
    public static TheoryData<AdFormat, float, string, string[]> ClosingKeys => new()
    {
        { AdFormat.Rewarded, 5.1f, "Escape", new[] { "opening", "reward 10", "closed" } },
        { AdFormat.Rewarded, 1f, "Enter", new[] { "opening", "closed" } },
        { AdFormat.RewardedInterstitial, 5.1f, "pad B", new[] { "presented", "paid", "reward 10", "dismissed" } },
        { AdFormat.Interstitial, 2.1f, "pad A", new[] { "opening", "paid", "closed" } },
    };

    [Theory]
    [MemberData(nameof(ClosingKeys))]
    public void Escape_and_enter_close_a_full_screen_ad_as_its_close_button_does_and_reach_nothing_beneath(
        AdFormat format, float closeAfter, string key, string[] expected)
    {
        using var t = TestWorld.Build().Start();
        var reached = new List<Key>();
        // Collects the keys that get through to the game. While an ad is up this list must stay
        // empty, even for a press that the locked button ignores.
        t.World.Input.KeyTarget = reached.Add;
        var p = Loaded(t, format);
        p.Show();
        t.Host.Step();
        // Pressed too early, an interstitial's key meets its locked button, like a tap: the ad stays.
        Press(t, key);
        // Only the plain interstitial has a locked button, so it must still be there after this
        // early press, and both rewarded formats must be gone.
        Assert.Equal(format == AdFormat.Interstitial, t.Host.Find(Ad) != null);
        if (t.Host.Find(Ad) == null) return;
        t.Host.RunFor(closeAfter);
        Press(t, key);
        Assert.Equal(expected, p.Events);
        Assert.Null(t.Host.Find(Ad));
        Assert.Empty(AdNetwork.Controls.OnScreen);
        Assert.Empty(reached);
        Press(t, key);                                 // with the ad gone the key reaches the game again
        Assert.NotEmpty(reached);
    }

    [Fact]
    public void Escape_comes_back_from_a_banner_s_page_and_other_keys_pass_on()
    {
        using var t = TestWorld.Build().Start();
        var reached = new List<Key>();
        t.World.Input.KeyTarget = reached.Add;
        var events = new List<string>();
        var b = new BannerAd("house-banner-1", BannerSize.Standard, BannerPosition.Bottom);
        b.Closed += (_, _) => events.Add("closed");
        b.LoadAd(new AdRequest());
        // Gives the banner time to load and appear, so that there is a headline to tap.
        t.Host.RunFor(0.7f);
        t.Host.Tap("AdOverlay/Banners/Banner/Headline");
        Assert.True(AdNetwork.Controls.IsLandingPageOpen);
        // An open landing page takes only Escape for itself; M goes through to the game.
        t.Host.PressKey(Key.M);
        Assert.Equal(new[] { Key.M }, reached);
        t.Host.PressKey(Key.Escape);
        Assert.False(AdNetwork.Controls.IsLandingPageOpen);
        Assert.Equal(new[] { "closed" }, events);
        // Still only the M from before: the Escape that closed the page was used up and did not
        // reach the game as well.
        Assert.Equal(new[] { Key.M }, reached);
    }

    /// <summary>
    /// Keys go through the host in one call. A pad button is held for one frame and released for
    /// another, so the frame loop sees both the press and the release. Any name other than
    /// "Escape", "Enter" or "pad A" presses pad B.
    /// </summary>
    private static void Press(TestWorld t, string key)
    {
        switch (key)
        {
            case "Escape": t.Host.PressKey(Key.Escape); break;
            case "Enter": t.Host.PressKey(Key.Enter); break;
            default:
                var b = key == "pad A" ? PadButton.A : PadButton.B;
                t.World.Input.PadDown(b);
                t.Host.Step();
                t.World.Input.PadUp(b);
                t.Host.Step();
                break;
        }
    }
}
