using Ad.Data;
using Ad.Tool;
using KvzTower.Engine.Ads;

namespace Game.Tests.Ads;

public sealed class FullScreenSlotTests : IDisposable
{
    private const string CloseButton = "AdOverlay/FullScreenAd/CloseAdButton";

    private readonly AdFixture ads = new();

    public void Dispose() => ads.Dispose();

    private AdManager Ads => AdManager.Instance;

    private void Show(AdType type, string key)
    {
        switch (type)
        {
            case AdType.Banner: Ads.ShowAdBanner(key, BannerPosition.Bottom, ads.Callback); break;
            case AdType.Reward: Ads.ShowAdReward(key, ads.Callback); break;
            case AdType.Interstitial: Ads.ShowAdInterstitial(key, ads.Callback); break;
            case AdType.RewardedInterstitial: Ads.ShowRewardedInterstitial(key, ads.Callback); break;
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
        var requests = ads.Network.Requests.Count;
        var mark = ads.Mark();
        Show(type, type == AdType.Reward ? "r1" : "ri1");
        ads.Host.Step();
        // Only the rewarded format reports its opening; the rewarded interstitial just logs it.
        var opened = type == AdType.Reward ? new[] { AdState.AdEnter, AdState.AdPlaying } : new[] { AdState.AdEnter };
        Assert.Equal(opened, ads.States);
        ads.Host.RunFor(closeAfter);
        ads.Host.Tap(CloseButton);

        Assert.Equal(last, ads.States[^1]);
        Assert.DoesNotContain(AdState.AdSucceed, ads.States.Take(ads.States.Count - 1));
        var lines = ads.LinesSince(mark);
        Assert.Contains(closeLine, lines);
        if (type == AdType.RewardedInterstitial)
        {
            // The network is paid as soon as the ad is up; that alone earns nothing.
            Assert.Contains("插屏激励广告，有奖插播广告已收到付费活动", lines);
            Assert.Equal(closeAfter > 5, lines.Contains("激励数量：10"));
        }
        else Assert.Equal(closeAfter > 5, lines.Contains("谷歌激励广告观看完毕，可领取奖励"));
        Assert.Equal(requests + 1, ads.Network.Requests.Count);  // a fresh ad is on its way
        Assert.Null(ads.Host.Find("AdOverlay/FullScreenAd"));
    }

    [Fact]
    public void An_interstitial_reports_enter_playing_and_succeed_at_its_close_then_loads_again()
    {
        ads.StartAds();
        var mark = ads.Mark();
        Ads.ShowAdInterstitial("i1", ads.Callback);
        ads.Host.Step();
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying }, ads.States);
        ads.Host.RunFor(2.1f);
        ads.Host.Tap(CloseButton);
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdSucceed }, ads.States);
        Assert.Equal(new[] { "打开谷歌插页广告", "插屏广告铺满全屏", "在广告预计可赚钱时调用", "关闭插屏广告", "谷歌插屏广告初始化成功:i1" },
            ads.LinesSince(mark));
        ads.Host.Step(2);
        Ads.ShowAdInterstitial("i1", ads.Callback);
        ads.Host.Step();
        Assert.Equal(AdFormat.Interstitial, Assert.Single(ads.Network.OnScreen).Format);
    }

    [Theory]
    [InlineData(AdType.Banner, "b1", new[] { AdState.NoNetwork }, "GoogleBanner无网络连接，请稍后再试～")]
    [InlineData(AdType.Reward, "r1", new[] { AdState.AdEnter, AdState.NoNetwork }, "GoogleReward无网络连接，请稍后再试～")]
    [InlineData(AdType.Interstitial, "i1", new[] { AdState.AdEnter, AdState.NoNetwork }, "GoogleInterstitial无网络连接，请稍后再试～")]
    [InlineData(AdType.RewardedInterstitial, "ri1", new[] { AdState.AdEnter, AdState.NoNetwork }, "GoogleRewardedInterstitial无网络连接，请稍后再试～")]
    public void Without_a_connection_a_show_reports_no_network_and_loads_nothing(AdType type, string key, AdState[] states, string line)
    {
        ads.StartAds();
        ads.Network.GoOffline();
        var requests = ads.Network.Requests.Count;
        var mark = ads.Mark();
        Show(type, key);
        ads.Host.Step(2);
        Assert.Equal(states, ads.States);
        Assert.Equal(new[] { line }, ads.LinesSince(mark));
        Assert.Equal(requests, ads.Network.Requests.Count);
        Assert.Empty(ads.Network.OnScreen);
    }

    [Theory]
    [InlineData(AdFormat.Banner, "house-banner-1", true)]
    [InlineData(AdFormat.Interstitial, "house-interstitial-1", true)]
    [InlineData(AdFormat.Rewarded, "house-rewarded-1", false)]
    [InlineData(AdFormat.RewardedInterstitial, "house-rewarded-interstitial-1", false)]
    public void A_failed_load_is_retried_at_once_for_banners_and_interstitials_and_at_the_next_show_for_rewarded_formats(
        AdFormat format, string unit, bool retriesAtOnce)
    {
        ads.Network.FailAllLoads(format, "No fill");
        ads.StartAds();
        int Asked() => ads.Network.Requests.Count(r => r.AdUnitId == unit);
        var before = Asked();
        ads.Host.Step(5);
        Assert.Equal(retriesAtOnce ? before + 5 : before, Asked());
        Assert.Contains(ads.Log, l => l.EndsWith("No fill", StringComparison.Ordinal));

        ads.Network.ClearFailures();
        ads.Host.Step(2);
        if (!retriesAtOnce)
        {
            var type = format == AdFormat.Rewarded ? AdType.Reward : AdType.RewardedInterstitial;
            Show(type, format == AdFormat.Rewarded ? "r1" : "ri1");
            Assert.Equal(new[] { AdState.AdEnter, AdState.AdDefeated }, ads.States);
            ads.States.Clear();
            ads.Host.Step(2);
        }
        var key = format switch { AdFormat.Banner => "b1", AdFormat.Interstitial => "i1", AdFormat.Rewarded => "r1", _ => "ri1" };
        Show(format switch { AdFormat.Banner => AdType.Banner, AdFormat.Interstitial => AdType.Interstitial, AdFormat.Rewarded => AdType.Reward, _ => AdType.RewardedInterstitial }, key);
        ads.Host.Step();
        Assert.Contains(ads.Network.OnScreen, a => a.AdUnitId == unit);
    }

    [Fact]
    public void A_rewarded_slot_that_was_hidden_has_no_ad_until_its_next_show_asks_for_one()
    {
        ads.WriteAdUnitFile("""{ "DeviceID": "d", "Banner": [], "Reward": [["r1", "house-rewarded-1"]], "Interstitial": [], "RewardedInterstitial": [] }""");
        ads.StartAds();
        var requests = ads.Network.Requests.Count;
        var mark = ads.Mark();
        Ads.HideAdReward();
        Assert.Equal(new[] { "广告当前状态:AdExit" }, ads.LogSince(mark));
        ads.Host.Step(3);
        Assert.Equal(requests, ads.Network.Requests.Count);   // a hide does not reload

        mark = ads.Mark();
        Ads.HideAdReward();                                    // still the current slot, now empty
        Assert.Equal(new[] { "GoogleReward对象为空！" }, ads.LinesSince(mark));

        Ads.ShowAdReward("r1", ads.Callback);
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdDefeated }, ads.States);
        Assert.Equal(requests + 1, ads.Network.Requests.Count);
        ads.Host.Step(2);
        ads.States.Clear();
        Ads.ShowAdReward("r1", ads.Callback);
        ads.Host.Step();
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying }, ads.States);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_is_dropped_and_loaded_again()
    {
        ads.StartAds();
        ads.Network.FailNextShows(AdFormat.Rewarded, 1, "Player busy");
        var mark = ads.Mark();
        Ads.ShowAdReward("r1", ads.Callback);
        ads.Host.Step(3);
        Assert.Equal(new[] { "打开谷歌激励广告", "谷歌激励广告显示失败Player busy", "谷歌激励广告初始化成功：r1", "谷歌激励广告加载成功:r1" },
            ads.LinesSince(mark));
        Assert.False(ads.Google.dict_Reward["r1"].IsPlaying());
        Assert.Equal(new[] { AdState.AdEnter }, ads.States);
    }

    [Fact]
    public void In_test_mode_every_slot_loads_its_format_s_test_unit_and_screens_keep_their_keys()
    {
        ads.StartAds(isTest: true);
        var units = ads.Network.Requests.GroupBy(r => r.Format).ToDictionary(g => g.Key, g => g.Select(r => r.AdUnitId).Distinct().ToArray());
        Assert.Equal(new[] { "house-banner-test" }, units[AdFormat.Banner]);
        Assert.Equal(new[] { "house-interstitial-test" }, units[AdFormat.Interstitial]);
        Assert.Equal(new[] { "house-rewarded-test" }, units[AdFormat.Rewarded]);
        Assert.Equal(new[] { "house-rewarded-interstitial-test" }, units[AdFormat.RewardedInterstitial]);
        Assert.Equal(3, ads.Network.Requests.Count(r => r.Format == AdFormat.Banner));   // b1, i1 and Test each
        Assert.All(ads.Network.Requests, r => Assert.Equal(new[] { "tower-puzzle-rpg" }, r.Keywords));

        Ads.ShowAdBanner("b1", BannerPosition.Bottom, null);
        Ads.ShowAdBanner("i1", BannerPosition.Top, null);
        Assert.Equal(new[] { "house-banner-test", "house-banner-test" }, ads.Network.OnScreen.Select(a => a.AdUnitId));
        Assert.StartsWith("Test ad", ads.Host.TextOf("AdOverlay/Banners/Banner/Tagline"));
    }

    [Fact]
    public void Asking_for_an_interstitial_that_has_not_loaded_does_not_start_a_second_reload_chain()
    {
        ads.Network.FailAllLoads(AdFormat.Interstitial, "No fill");
        ads.StartAds();
        for (int i = 0; i < 3; i++)
        {
            Ads.ShowAdInterstitial("i1", ads.Callback);
            ads.Host.Step();
        }
        Assert.Equal(3, ads.States.Count(s => s == AdState.AdDefeated));
        int Asked() => ads.Network.Requests.Count(r => r.AdUnitId == "house-interstitial-1");
        var before = Asked();
        ads.Host.Step(5);
        Assert.Equal(before + 5, Asked());                    // still one retry a frame, not one per request
    }

    [Fact]
    public void A_rewarded_ad_the_game_has_hidden_reports_nothing_when_the_viewer_closes_it_later()
    {
        ads.WriteAdUnitFile("""{ "DeviceID": "d", "Banner": [], "Reward": [["r1", "house-rewarded-1"]], "Interstitial": [], "RewardedInterstitial": [] }""");
        ads.StartAds();
        Ads.ShowAdReward("r1", ads.Callback);
        ads.Host.Step();
        Ads.HideAdReward();
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdExit }, ads.States);
        ads.Host.RunFor(5.1f);                                 // the network has no way to take it down
        ads.Host.Tap(CloseButton);
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdExit }, ads.States);
        Assert.False(ads.Google.dict_Reward["r1"].IsPlaying());
    }
}
