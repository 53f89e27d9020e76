/*
 * Follows banner slots through loading, showing, hiding and being closed, by way of AdManager and
 * the simulated network. With instantLoads false a load takes time, so a test can act before the
 * view arrives and then run the host to let it finish. A show that comes too early reports
 * AdDefeated but keeps waiting, and a hide cancels it; hiding or closing a banner also starts
 * loading a fresh view. The order of the reported states is checked as closely as what is on
 * screen, because the two do not always change together.
 */
using Ad.Data;
using Ad.Google;
using Ad.Tool;
using KvzTower.Engine.Ads;

namespace Game.Tests.Ads;

public sealed class BannerSlotTests : IDisposable
{
    private readonly TestWorld ads = TestWorld.Build().AdUnits(AdUnits.Test).Start();
    private readonly List<AdState> states = new();

    public void Dispose() => ads.Dispose();

    private AdManager Ads => AdManager.Instance;

    private static AdOnScreen Strip(string unit, BannerPosition pos) => new(AdFormat.Banner, unit, pos);

    [Fact]
    public void A_banner_asked_for_before_it_has_loaded_goes_up_at_the_asked_position_once_it_arrives()
    {
        ads.StartAds(instantLoads: false);
        var mark = ads.Mark();
        Ads.ShowAdBanner("b1", BannerPosition.Top, states.Add);
        // AdDefeated is reported at once, yet the request is not dropped: it waits for the load
        // and ends in AdEnter below.
        Assert.Equal(new[] { AdState.AdDefeated }, states);
        Assert.Empty(AdNetwork.Controls.OnScreen);

        ads.Host.RunFor(1f);
        Assert.Equal(new[] { AdState.AdDefeated, AdState.AdPlaying, AdState.AdSucceed, AdState.AdEnter }, states);
        Assert.Equal(new[] { Strip("house-banner-1", BannerPosition.Top) }, AdNetwork.Controls.OnScreen);
        Assert.Contains("广告当前状态:AdEnter", ads.LogSince(mark));
        Assert.True(TestWorld.Google.dict_Banner["b1"].IsPlaying());
    }

    [Fact]
    public void Two_shows_while_loading_wait_side_by_side_under_the_slot_s_key_and_both_run()
    {
        ads.StartAds(instantLoads: false);
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        // Fetched while both shows are still waiting, so that the same entries can be checked for
        // completion after the load.
        var waiting = CoroutinesManager.Instance.GetListByName("b1")!;
        Assert.Equal(2, waiting.Count);
        Assert.DoesNotContain(waiting, r => r.IsDone);

        ads.Host.RunFor(1f);
        Assert.All(waiting, r => Assert.True(r.IsDone));
        // Two early refusals, then one load reporting AdPlaying and AdSucceed, then one AdEnter
        // for each waiting show. Both shows share the slot's single view, so only one strip is on
        // screen.
        Assert.Equal(new[] { AdState.AdDefeated, AdState.AdDefeated, AdState.AdPlaying, AdState.AdSucceed, AdState.AdEnter, AdState.AdEnter },
            states);
        Assert.Equal(new[] { Strip("house-banner-1", BannerPosition.Bottom) }, AdNetwork.Controls.OnScreen);
    }

    [Fact]
    public void A_hide_while_a_show_waits_keeps_the_banner_off_the_next_screen()
    {
        ads.StartAds(instantLoads: false);
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        Ads.HideAdBanner();
        Assert.Equal(new[] { AdState.AdDefeated, AdState.AdExit }, states);

        ads.Host.RunFor(1.5f);
        Assert.Empty(AdNetwork.Controls.OnScreen);
        // The load still reports AdPlaying and AdSucceed, but no AdEnter follows, because the hide
        // ended the waiting show.
        Assert.Equal(new[] { AdState.AdDefeated, AdState.AdExit, AdState.AdPlaying, AdState.AdSucceed }, states);
        Assert.False(TestWorld.Google.dict_Banner["b1"].IsPlaying());

        // The fresh view has loaded, so the next screen's banner goes up at once.
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        Assert.Equal(AdState.AdEnter, states[^1]);
        Assert.Equal(new[] { Strip("house-banner-1", BannerPosition.Bottom) }, AdNetwork.Controls.OnScreen);
    }

    [Fact]
    public void After_a_hide_the_next_show_is_accepted_at_once_and_the_new_view_appears_when_loaded()
    {
        ads.StartAds(instantLoads: false);
        // Lets the first load finish, so that the next show succeeds straight away and the hide
        // has a visible banner to remove.
        ads.Host.RunFor(1f);
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        Assert.Single(AdNetwork.Controls.OnScreen);
        Ads.HideAdBanner();
        Assert.Empty(AdNetwork.Controls.OnScreen);
        states.Clear();

        Ads.ShowAdBanner("b1", BannerPosition.Top, states.Add);
        // AdEnter here means that the show was accepted, not that a banner can be seen; the strip
        // appears only after the load.
        Assert.Equal(new[] { AdState.AdEnter }, states);
        Assert.Empty(AdNetwork.Controls.OnScreen);                   // the new view is still loading
        ads.Host.RunFor(1f);
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdSucceed }, states);
        // The earlier banner was at the bottom, so Top proves that the new view takes its position
        // from the latest show.
        Assert.Equal(new[] { Strip("house-banner-1", BannerPosition.Top) }, AdNetwork.Controls.OnScreen);
    }

    [Fact]
    public void A_banner_closed_after_its_page_was_visited_leaves_the_screen_and_loads_anew()
    {
        ads.StartAds();
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        var mark = ads.Mark();
        ads.Host.Tap("AdOverlay/Banners/Banner");
        ads.Host.Tap("AdOverlay/LandingPage/BackButton");
        // The last line comes from the replacement view, which is created as soon as the banner is
        // closed.
        Assert.Equal(new[] { "Banner广告被点击打开", "Banner被点击，打开商城", "Banner被关闭", "谷歌Banner广告初始化成功:b1" }, AdUnits.WithoutStateReports(ads.LogSince(mark)));
        Assert.Equal(AdState.AdExit, states[^1]);
        // Gives the replacement time to load and checks that it does not go up without being asked
        // for.
        ads.Host.Step(2);
        Assert.Empty(AdNetwork.Controls.OnScreen);                   // no orphaned strip that nothing could hide

        states.Clear();
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        Assert.Equal(new[] { AdState.AdEnter }, states);
        Assert.Single(AdNetwork.Controls.OnScreen);
        Ads.HideAdBanner();
        Assert.Empty(AdNetwork.Controls.OnScreen);
    }

    [Fact]
    public void Blank_keys_a_trimmed_slot_key_and_padded_unit_ids()
    {
        // The keys " b1" and "r1 " are padded, while for "b2" only the unit id is. Slots look up
        // the trimmed key but the file's keys are matched as written, so "b1" and "r1" find no
        // unit, and "b2" finds one whose id is then trimmed.
        ads.WriteAdUnitFile("""
        { "DeviceID": "d", "Banner": [[" b1", "house-banner-1"], ["b2", "  house-banner-2  "]],
          "Reward": [["r1 ", "house-rewarded-1"]], "Interstitial": [], "RewardedInterstitial": [] }
        """);
        // Taken before start-up, because the lines about missing units are written while the slots
        // are being made.
        var mark = ads.Mark();
        ads.StartAds();
        Assert.Contains("GoogleBanner广告位:b1为空", ads.LogSince(mark));
        Assert.Contains("谷歌不存在位置：r1的激励广告", ads.LogSince(mark));
        // The dictionary keeps the file's spelling, so the slot has to be asked for as " b1" with
        // its leading space.
        Assert.Equal(new[] { " b1", "b2" }, TestWorld.Google.dict_Banner.Keys);
        Assert.Equal(new[] { "house-banner-2" }, AdNetwork.Controls.Requests.Select(r => r.AdUnitId));

        // A banner slot without a unit does nothing at all when asked; a full-screen one says so.
        mark = ads.Mark();
        Ads.ShowAdBanner(" b1", BannerPosition.Bottom, states.Add);
        Assert.Empty(ads.LogSince(mark));
        Assert.Empty(states);
        Ads.ShowAdReward("r1 ", states.Add);
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdDefeated }, states);
        Assert.Equal(new[] { "谷歌激励广告加载失败，请重新尝试", "谷歌不存在位置：r1的激励广告" }, AdUnits.WithoutStateReports(ads.LogSince(mark)));

        // A slot made for a padded key looks up the trimmed one.
        var slot = new GoogleBanner("  b2 ", false);
        Assert.Equal("b2", slot.adkey);
        slot.Load();
        Assert.Equal("house-banner-2", AdNetwork.Controls.Requests[^1].AdUnitId);
    }
}
