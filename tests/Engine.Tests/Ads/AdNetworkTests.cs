/*
 * Exercises the static ad network inside a simulated world: start-up, settings, load delays,
 * failure switches and handlers that throw. Each test starts a TestWorld before it touches
 * AdNetwork, because settings, recorded requests and load switches are shared static state that
 * belongs to the running world. Loads go through AdProbe, which turns callbacks into strings, and
 * nothing is answered until the test advances the host by frames or seconds. AdNetwork.Controls
 * plays the outside world by making loads instant, failing them or cutting the connection.
 */
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Engine.Tests.Ads;

public class AdNetworkTests
{
    [Fact]
    public void Initialisation_completes_from_the_frame_loop_and_the_settings_are_kept()
    {
        using var t = TestWorld.Build().Start();
        AdNetworkStatus? status = null;
        AdNetwork.SetiOSAppPauseOnBackground(true);
        AdNetwork.SetRequestConfiguration(new AdRequestConfiguration
        {
            TagForChildDirectedTreatment = ChildDirectedTag.Unspecified,
            TestDeviceIds = new[] { "SIMULATOR", "desk-1" },
        });
        AdNetwork.Initialize(s => status = s);
        Assert.Null(status);                          // never from inside the call
        // The host is stepped until the callback has run, giving up after one second of world
        // time.
        Assert.True(t.Host.RunUntil(() => status != null, 1f));
        Assert.True(status!.IsReady);
        Assert.True(AdNetwork.IsInitialized);
        Assert.True(AdNetwork.iOSAppPauseOnBackground);
        // The enum's number is checked as well as its name, so renumbering Unspecified away from
        // -1 breaks this.
        Assert.Equal(-1, (int)AdNetwork.RequestConfiguration.TagForChildDirectedTreatment);
        Assert.Equal(new[] { "SIMULATOR", "desk-1" }, AdNetwork.RequestConfiguration.TestDeviceIds);

        bool ran = false;
        // Even a call made from the thread that steps the host is queued; the action runs in the
        // next Step and not inline.
        AdNetwork.RunOnMainThread(() => ran = true);
        Assert.False(ran);
        t.Host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void A_fresh_world_starts_with_a_fresh_network()
    {
        // The braces matter: the first world must be disposed before the second starts, since the
        // point is that nothing set here leaks through the static AdNetwork.
        using (var first = TestWorld.Build().Start())
        {
            AdNetwork.Controls.FailAllLoads(AdFormat.Banner, "down");
            AdNetwork.Controls.InstantLoads = true;
            AdNetwork.SetiOSAppPauseOnBackground(true);
            AdProbe.Load(AdFormat.Banner, "house-banner-1");
            first.Host.Step(2);
            Assert.Single(AdNetwork.Controls.Requests);
        }
        using var t = TestWorld.Build().Start();
        Assert.Empty(AdNetwork.Controls.Requests);
        Assert.False(AdNetwork.Controls.InstantLoads);
        Assert.False(AdNetwork.iOSAppPauseOnBackground);
        Assert.False(AdNetwork.IsInitialized);
        Assert.Null(t.Host.Find("AdOverlay"));
        // A leftover FailAllLoads would give "failed: down" here. With instant loads off again,
        // the answer takes the banner's 0.6 seconds, which fits in the one second run below.
        var p = AdProbe.Load(AdFormat.Banner, "house-banner-1");
        t.Host.RunFor(1f);
        Assert.Equal(new[] { "loaded" }, p.Events);
    }

    /// <summary>
    /// Seconds is the load delay of each format, counted in world time and not by the wall clock.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Banner, 0.6f)]
    [InlineData(AdFormat.Interstitial, 1.0f)]
    [InlineData(AdFormat.Rewarded, 1.2f)]
    [InlineData(AdFormat.RewardedInterstitial, 1.4f)]
    public void A_load_answers_after_its_delay_of_world_time_and_records_its_request(AdFormat format, float seconds)
    {
        using var t = TestWorld.Build().Start();
        var p = AdProbe.Load(format, "house-unit-1");
        // The two runs bracket the delay: for a banner nothing may have arrived at 0.55 seconds,
        // and the answer must be there by 0.65.
        t.Host.RunFor(seconds - 0.05f);
        Assert.Empty(p.Events);
        t.Host.RunFor(0.1f);
        Assert.Equal(new[] { "loaded" }, p.Events);
        var r = Assert.Single(AdNetwork.Controls.Requests);
        Assert.Equal((format, "house-unit-1"), (r.Format, r.AdUnitId));
        Assert.Equal(new[] { "tower" }, r.Keywords);
    }

    [Fact]
    public void Instant_loads_answer_on_the_next_frame_and_survive_a_scene_change()
    {
        using var t = TestWorld.Build().Start();
        t.World.Scenes.Register("Next", () => { });
        AdNetwork.Controls.InstantLoads = true;
        var p = AdProbe.Load(AdFormat.Interstitial, "house-interstitial-1");
        Assert.Empty(p.Events);
        // The scene change is requested while the answer is still pending, so both the queued load
        // and the overlay object have to outlive the scene they began in.
        t.World.Scenes.LoadScene("Next");
        t.Host.Step();
        Assert.Equal(new[] { "loaded" }, p.Events);
        Assert.NotNull(t.Host.Find("AdOverlay"));
    }

    public static TheoryData<AdFormat> Formats => new() { AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.RewardedInterstitial };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Failure_switches_offline_and_bad_unit_ids_fail_loads_with_their_message(AdFormat format)
    {
        using var t = TestWorld.Build().Start();
        var c = AdNetwork.Controls;
        c.InstantLoads = true;
        // The count is used up one load at a time: with 2, the loads at i = 0 and i = 1 fail and
        // the one at i = 2 succeeds. Each load is stepped to its answer before the next is made,
        // which keeps the results in order.
        c.FailNextLoads(format, 2, "No fill");
        var results = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var p = AdProbe.Load(format, "house-unit-1");
            t.Host.Step(2);
            results.AddRange(p.Events);
        }
        Assert.Equal(new[] { "failed: No fill", "failed: No fill", "loaded" }, results);

        // Unlike the counted failures above, this one stays in force until ClearFailures.
        c.FailAllLoads(format, "Server busy");
        Assert.Equal(new[] { "failed: Server busy" }, LoadOnce(t, format, "house-unit-1"));
        c.ClearFailures();
        Assert.Equal(new[] { "loaded" }, LoadOnce(t, format, "house-unit-1"));

        // A rejected unit id is reported through the normal failure event after a frame, not
        // thrown from the load call.
        Assert.Equal(new[] { "failed: Invalid ad unit id 'ca-app-pub-1'" }, LoadOnce(t, format, "ca-app-pub-1"));

        // Reachability is read when the answer arrives.
        c.InstantLoads = false;
        var late = AdProbe.Load(format, "house-unit-1");
        // 0.3 seconds is shorter than the quickest delay (0.6) and the total of 1.8 is longer than
        // the slowest (1.4), so for each format the connection drops while the load is in flight.
        t.Host.RunFor(0.3f);
        c.GoOffline();
        Assert.Equal(NetworkReachability.NotReachable, t.World.Reachability);
        t.Host.RunFor(1.5f);
        Assert.Equal(new[] { "failed: Network error: the device has no internet connection" }, late.Events);
        c.GoOnline();
        // LoadOnce steps only two frames, so instant loads must be on again before it is used.
        c.InstantLoads = true;
        Assert.Equal(new[] { "loaded" }, LoadOnce(t, format, "house-unit-1"));
    }

    /// <summary>
    /// Needs InstantLoads to be on; with the normal delays two frames are too few and the returned
    /// list would be empty.
    /// </summary>
    private static List<string> LoadOnce(TestWorld t, AdFormat format, string unit)
    {
        var p = AdProbe.Load(format, unit);
        t.Host.Step(2);
        return p.Events;
    }

    [Fact]
    public void A_handler_that_fails_is_logged_and_the_network_goes_on()
    {
        using var t = TestWorld.Build().Start();
        t.ExpectError("handler broke");
        AdNetwork.Controls.InstantLoads = true;
        var bad = new BannerAd("house-banner-1", BannerSize.Standard, BannerPosition.Bottom);
        // The throwing banner asks for its ad first, so the second banner's "loaded" shows that
        // the exception did not stop the answers still waiting behind it.
        bad.Loaded += (_, _) => throw new InvalidOperationException("handler broke");
        bad.LoadAd(new AdRequest());
        var good = AdProbe.Load(AdFormat.Banner, "house-banner-2");
        t.Host.Step(2);
        Assert.Contains(t.Host.Log, l => l.Contains("handler broke"));
        Assert.Equal(new[] { "loaded" }, good.Events);
        // Both banners count: the one whose handler threw is put on screen all the same.
        Assert.Equal(2, AdNetwork.Controls.OnScreen.Count);
    }
}
