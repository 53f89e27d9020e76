/*
 * Drives the ad slots through AdManager against the simulated network behind AdNetwork.Controls,
 * and checks three things: the states given to the show callback, the log lines and the load
 * requests. StartAds creates the slots and their first loads, so failures and replacement unit
 * files have to be set up before it. Loading, opening and closing then move on as the host runs
 * frames, which is why shows are followed by Step or RunFor. Marks and request counts are taken
 * just before the action under test, so that start-up traffic stays out of the comparison.
 */
using Ad.Data;
using Ad.Tool;
using KvzTower.Engine.Ads;

namespace Game.Tests.Ads;

public sealed class FullScreenSlotTests : IDisposable
{
    /// <summary>
    /// Full path from the overlay root. Its parent, AdOverlay/FullScreenAd, is the node looked up
    /// after a close to prove that the whole ad is gone.
    /// </summary>
    private const string CloseButton = "AdOverlay/FullScreenAd/CloseAdButton";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every InlineData row gets
    /// its own world, slots and state list, and Dispose ends that world afterwards.
    /// </summary>
    private readonly TestWorld ads = TestWorld.Build().AdUnits(AdUnits.Test).Start();
    /// <summary>
    /// Collects states in the order they are reported, across slots and repeated shows. A test that
    /// shows twice clears it in between if it wants to compare the second show alone.
    /// </summary>
    private readonly List<AdState> states = new();

    public void Dispose() => ads.Dispose();

    private AdManager Ads => AdManager.Instance;

    /// <summary>
    /// Lets one theory cover several formats. The switch has no default: a type without a case
    /// shows nothing and throws nothing, so a new AdType needs its own line here.
    /// </summary>
    private void Show(AdType type, string key)
    {
        switch (type)
        {
            case AdType.Banner: Ads.ShowAdBanner(key, BannerPosition.Bottom, states.Add); break;
            case AdType.Reward: Ads.ShowAdReward(key, states.Add); break;
            case AdType.Interstitial: Ads.ShowAdInterstitial(key, states.Add); break;
            case AdType.RewardedInterstitial: Ads.ShowRewardedInterstitial(key, states.Add); break;
        }
    }

    [Theory]
    [InlineData(AdType.Reward, 1f, AdState.AdExit, "显示未完成，谷歌激励广告被关闭")]
    [InlineData(AdType.Reward, 5.1f, AdState.AdSucceed, "显示完成，谷歌激励广告被关闭")]
    [InlineData(AdType.RewardedInterstitial, 1f, AdState.AdExit, "播放未完成,关闭插屏激励广告")]
    [InlineData(AdType.RewardedInterstitial, 5.1f, AdState.AdSucceed, "播放完成,关闭插屏激励广告")]
    public void A_rewarded_ad_succeeds_only_when_closed_after_its_reward(AdType type, float closeAfter, AdState last, string closeLine)
    {
        ads.StartAds();
        // Counted after StartAds, so the start-up loads are excluded and the check at the end sees
        // just the one request that the close triggers.
        var requests = AdNetwork.Controls.Requests.Count;
        var mark = ads.Mark();
        Show(type, type == AdType.Reward ? "r1" : "ri1");
        ads.Host.Step();
        // Only the rewarded format reports its opening; the rewarded interstitial just logs it.
        var opened = type == AdType.Reward ? new[] { AdState.AdEnter, AdState.AdPlaying } : new[] { AdState.AdEnter };
        Assert.Equal(opened, states);
        // The two durations lie on either side of the five-second reward point: 1 s closes too
        // early and must end in AdExit, 5.1 s closes just after it and must end in AdSucceed. The
        // log checks below use the same limit through closeAfter > 5.
        ads.Host.RunFor(closeAfter);
        ads.Host.Tap(CloseButton);

        Assert.Equal(last, states[^1]);
        // Looks at all but the last state, so a success reported when the reward is earned, before
        // the viewer closes the ad, would fail here.
        Assert.DoesNotContain(AdState.AdSucceed, states.Take(states.Count - 1));
        var lines = AdUnits.WithoutStateReports(ads.LogSince(mark));
        Assert.Contains(closeLine, lines);
        if (type == AdType.RewardedInterstitial)
        {
            // The network is paid as soon as the ad is up; that alone earns nothing.
            Assert.Contains("插屏激励广告，有奖插播广告已收到付费活动", lines);
            // Compares two booleans, so the reward line has to be present after 5.1 s and absent
            // after 1 s; a plain Contains would check only one side.
            Assert.Equal(closeAfter > 5, lines.Contains("激励数量：10"));
        }
        else Assert.Equal(closeAfter > 5, lines.Contains("谷歌激励广告观看完毕，可领取奖励"));
        Assert.Equal(requests + 1, AdNetwork.Controls.Requests.Count);  // a fresh ad is on its way
        Assert.Null(ads.Host.Find("AdOverlay/FullScreenAd"));
    }

    [Fact]
    public void An_interstitial_reports_enter_playing_and_succeed_at_its_close_then_loads_again()
    {
        ads.StartAds();
        var mark = ads.Mark();
        Ads.ShowAdInterstitial("i1", states.Add);
        ads.Host.Step();
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying }, states);
        ads.Host.RunFor(2.1f);
        ads.Host.Tap(CloseButton);
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdSucceed }, states);
        // The whole log is compared in order: the payment line comes while the ad is up, and the
        // initialisation line for i1 follows the close, which shows that closing is what starts
        // the next load.
        Assert.Equal(new[] { "打开谷歌插页广告", "插屏广告铺满全屏", "在广告预计可赚钱时调用", "关闭插屏广告", "谷歌插屏广告初始化成功:i1" },
            AdUnits.WithoutStateReports(ads.LogSince(mark)));
        // Gives the replacement request two frames to load; a show made while the slot is still
        // empty would report AdDefeated instead of opening.
        ads.Host.Step(2);
        Ads.ShowAdInterstitial("i1", states.Add);
        ads.Host.Step();
        // Single proves both that the second show worked and that nothing of the first ad is left
        // on screen.
        Assert.Equal(AdFormat.Interstitial, Assert.Single(AdNetwork.Controls.OnScreen).Format);
    }

    [Theory]
    [InlineData(AdType.Banner, "b1", new[] { AdState.NoNetwork }, "GoogleBanner无网络连接，请稍后再试～")]
    [InlineData(AdType.Reward, "r1", new[] { AdState.AdEnter, AdState.NoNetwork }, "GoogleReward无网络连接，请稍后再试～")]
    [InlineData(AdType.Interstitial, "i1", new[] { AdState.AdEnter, AdState.NoNetwork }, "GoogleInterstitial无网络连接，请稍后再试～")]
    [InlineData(AdType.RewardedInterstitial, "ri1", new[] { AdState.AdEnter, AdState.NoNetwork }, "GoogleRewardedInterstitial无网络连接，请稍后再试～")]
    public void Without_a_connection_a_show_reports_no_network_and_loads_nothing(AdType type, string key, AdState[] states, string line)
    {
        ads.StartAds();
        // Goes offline only after StartAds, so the slots exist and have made their first requests.
        // The refusal therefore comes from the show itself, not from a missing slot.
        AdNetwork.Controls.GoOffline();
        var requests = AdNetwork.Controls.Requests.Count;
        var mark = ads.Mark();
        Show(type, key);
        ads.Host.Step(2);
        Assert.Equal(states, states);
        // An exact comparison: the one line names the format, and an extra line about loading or
        // opening would fail the test.
        Assert.Equal(new[] { line }, AdUnits.WithoutStateReports(ads.LogSince(mark)));
        Assert.Equal(requests, AdNetwork.Controls.Requests.Count);
        Assert.Empty(AdNetwork.Controls.OnScreen);
    }

    [Theory]
    [InlineData(AdFormat.Banner, "house-banner-1", true)]
    [InlineData(AdFormat.Interstitial, "house-interstitial-1", true)]
    [InlineData(AdFormat.Rewarded, "house-rewarded-1", false)]
    [InlineData(AdFormat.RewardedInterstitial, "house-rewarded-interstitial-1", false)]
    public void A_failed_load_is_retried_at_once_for_banners_and_interstitials_and_at_the_next_show_for_rewarded_formats(
        AdFormat format, string unit, bool retriesAtOnce)
    {
        // Must come before StartAds, because the slots ask for their first ad during start-up and
        // that load has to fail too.
        AdNetwork.Controls.FailAllLoads(format, "No fill");
        ads.StartAds();
        // Counts by unit rather than by format, so retries made by other slots do not disturb the
        // number.
        int Asked() => AdNetwork.Controls.Requests.Count(r => r.AdUnitId == unit);
        var before = Asked();
        ads.Host.Step(5);
        // A format that retries by itself asks once a frame, so five frames add five requests. A
        // rewarded format adds none, however long it waits.
        Assert.Equal(retriesAtOnce ? before + 5 : before, Asked());
        Assert.Contains(ads.Log, l => l.EndsWith("No fill", StringComparison.Ordinal));

        AdNetwork.Controls.ClearFailures();
        // For banners and interstitials the retry already running now succeeds within these
        // frames, with no show needed.
        ads.Host.Step(2);
        // A rewarded slot is still empty here, so its first show ends in AdDefeated. That same
        // show asks for a new ad, which the two frames below let arrive, and the common show
        // further down can then open it.
        if (!retriesAtOnce)
        {
            var type = format == AdFormat.Rewarded ? AdType.Reward : AdType.RewardedInterstitial;
            Show(type, format == AdFormat.Rewarded ? "r1" : "ri1");
            Assert.Equal(new[] { AdState.AdEnter, AdState.AdDefeated }, states);
            states.Clear();
            ads.Host.Step(2);
        }
        // The unit was the theory's input, so the format is mapped back to the key under which the
        // test units list it.
        var key = format switch { AdFormat.Banner => "b1", AdFormat.Interstitial => "i1", AdFormat.Rewarded => "r1", _ => "ri1" };
        Show(format switch { AdFormat.Banner => AdType.Banner, AdFormat.Interstitial => AdType.Interstitial, AdFormat.Rewarded => AdType.Reward, _ => AdType.RewardedInterstitial }, key);
        ads.Host.Step();
        Assert.Contains(AdNetwork.Controls.OnScreen, a => a.AdUnitId == unit);
    }

    [Fact]
    public void A_rewarded_slot_that_was_hidden_has_no_ad_until_its_next_show_asks_for_one()
    {
        // With a single reward row, r1 is the current rewarded slot from start-up, which lets the
        // hide below act on it without an earlier show, and no other slot adds requests.
        ads.WriteAdUnitFile("""{ "DeviceID": "d", "Banner": [], "Reward": [["r1", "house-rewarded-1"]], "Interstitial": [], "RewardedInterstitial": [] }""");
        ads.StartAds();
        var requests = AdNetwork.Controls.Requests.Count;
        var mark = ads.Mark();
        Ads.HideAdReward();
        Assert.Equal(new[] { "广告当前状态:AdExit" }, ads.LogSince(mark));
        ads.Host.Step(3);
        Assert.Equal(requests, AdNetwork.Controls.Requests.Count);   // a hide does not reload

        mark = ads.Mark();
        Ads.HideAdReward();                                    // still the current slot, now empty
        Assert.Equal(new[] { "GoogleReward对象为空！" }, AdUnits.WithoutStateReports(ads.LogSince(mark)));

        // Showing an emptied slot is refused with AdDefeated but starts the load. The request
        // count is read before another frame runs, so the request must be made inside the show
        // call.
        Ads.ShowAdReward("r1", states.Add);
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdDefeated }, states);
        Assert.Equal(requests + 1, AdNetwork.Controls.Requests.Count);
        // Lets the requested ad load, then clears the list so that the second show is judged on
        // its own states.
        ads.Host.Step(2);
        states.Clear();
        Ads.ShowAdReward("r1", states.Add);
        ads.Host.Step();
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying }, states);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_is_dropped_and_loaded_again()
    {
        ads.StartAds();
        // Only the next rewarded show fails; loads are left alone, so the replacement ad can
        // arrive within the three frames below.
        AdNetwork.Controls.FailNextShows(AdFormat.Rewarded, 1, "Player busy");
        var mark = ads.Mark();
        Ads.ShowAdReward("r1", states.Add);
        ads.Host.Step(3);
        // The order matters: opening, failure with the network's message, new request, loaded. The
        // reload starts without another call from the game.
        Assert.Equal(new[] { "打开谷歌激励广告", "谷歌激励广告显示失败Player busy", "谷歌激励广告初始化成功：r1", "谷歌激励广告加载成功:r1" },
            AdUnits.WithoutStateReports(ads.LogSince(mark)));
        // The slot must give up its playing mark after the failure, otherwise the next show would
        // be dropped as already open.
        Assert.False(TestWorld.Google.dict_Reward["r1"].IsPlaying());
        // A show that fails at the network adds no further state, so the caller hears AdEnter and
        // nothing after it.
        Assert.Equal(new[] { AdState.AdEnter }, states);
    }

    [Fact]
    public void In_test_mode_every_slot_loads_its_format_s_test_unit_and_screens_keep_their_keys()
    {
        ads.StartAds(isTest: true);
        // Reduces the requests to the distinct units of each format. A single expected entry
        // therefore means that every slot of the format used the test unit, however many slots
        // there are.
        var units = AdNetwork.Controls.Requests.GroupBy(r => r.Format).ToDictionary(g => g.Key, g => g.Select(r => r.AdUnitId).Distinct().ToArray());
        Assert.Equal(new[] { "house-banner-test" }, units[AdFormat.Banner]);
        Assert.Equal(new[] { "house-interstitial-test" }, units[AdFormat.Interstitial]);
        Assert.Equal(new[] { "house-rewarded-test" }, units[AdFormat.Rewarded]);
        Assert.Equal(new[] { "house-rewarded-interstitial-test" }, units[AdFormat.RewardedInterstitial]);
        Assert.Equal(3, AdNetwork.Controls.Requests.Count(r => r.Format == AdFormat.Banner));   // b1, i1 and Test each
        Assert.All(AdNetwork.Controls.Requests, r => Assert.Equal(new[] { "tower-puzzle-rpg" }, r.Keywords));

        // Both banners use the same test unit, so two of them on screen at once shows that slots
        // are told apart by key and not by unit.
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, null);
        Ads.ShowAdBanner("i1", BannerPosition.Top, null);
        Assert.Equal(new[] { "house-banner-test", "house-banner-test" }, AdNetwork.Controls.OnScreen.Select(a => a.AdUnitId));
        Assert.StartsWith("Test ad", ads.Host.TextOf("AdOverlay/Banners/Banner/Tagline"));
    }

    [Fact]
    public void Asking_for_an_interstitial_that_has_not_loaded_does_not_start_a_second_reload_chain()
    {
        AdNetwork.Controls.FailAllLoads(AdFormat.Interstitial, "No fill");
        ads.StartAds();
        // Each of the three shows finds the slot empty and reports AdDefeated once. If each also
        // began its own retry chain, four chains would run and five frames would add 20 requests
        // instead of 5.
        for (int i = 0; i < 3; i++)
        {
            Ads.ShowAdInterstitial("i1", states.Add);
            ads.Host.Step();
        }
        Assert.Equal(3, states.Count(s => s == AdState.AdDefeated));
        int Asked() => AdNetwork.Controls.Requests.Count(r => r.AdUnitId == "house-interstitial-1");
        var before = Asked();
        ads.Host.Step(5);
        Assert.Equal(before + 5, Asked());                    // still one retry a frame, not one per request
    }

    [Fact]
    public void A_rewarded_ad_the_game_has_hidden_reports_nothing_when_the_viewer_closes_it_later()
    {
        ads.WriteAdUnitFile("""{ "DeviceID": "d", "Banner": [], "Reward": [["r1", "house-rewarded-1"]], "Interstitial": [], "RewardedInterstitial": [] }""");
        ads.StartAds();
        Ads.ShowAdReward("r1", states.Add);
        ads.Host.Step();
        // The hide reports AdExit on its own, at once, though the ad itself remains on the
        // network's overlay.
        Ads.HideAdReward();
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdExit }, states);
        // Runs past the five-second reward point, so the close that follows would normally report
        // AdSucceed. The unchanged list shows that the callback is no longer reached after a hide.
        ads.Host.RunFor(5.1f);                                 // the network has no way to take it down
        ads.Host.Tap(CloseButton);
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdExit }, states);
        Assert.False(TestWorld.Google.dict_Reward["r1"].IsPlaying());
    }
}
