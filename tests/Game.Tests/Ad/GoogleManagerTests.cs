/*
 * Checks how the Google side builds its slots from the ad unit file and which slot each AdManager
 * call reaches. StartAds makes one slot per key and leaves the last one made as the format's
 * current slot; shows pick a slot by key, while hides take no key and act on the current one. The
 * tests read the slots through TestWorld.Google and compare log lines from a mark onward, so unit
 * files are written before StartAds and marks are set just before the calls being judged.
 */
using Ad.Data;
using Ad.Tool;
using KvzTower.Engine.Ads;

namespace Game.Tests.Ads;

public sealed class GoogleManagerTests : IDisposable
{
    private readonly TestWorld ads = TestWorld.Build().AdUnits(AdUnits.Test).Start();
    private readonly List<AdState> states = new();

    public void Dispose() => ads.Dispose();

    private AdManager Ads => AdManager.Instance;

    [Fact]
    public void Start_up_configures_the_network_and_makes_one_slot_per_key_with_the_last_one_current()
    {
        // Repeats b1 in the third row with a different unit to test duplicate keys, and leaves two
        // formats empty to test formats without slots.
        ads.WriteAdUnitFile("""
        { "DeviceID": "dev-9", "Banner": [["b1", "house-banner-1"], ["b2", "house-banner-2"], ["b1", "house-banner-9"]],
          "Reward": [["r1", "house-rewarded-1"]], "Interstitial": [], "RewardedInterstitial": [] }
        """);
        var mark = ads.Mark();
        ads.StartAds();
        var g = TestWorld.Google;

        // Start-up logs other lines as well, so only two prefixes are kept. A repeated key adds no
        // line of its own: three banner rows give two lines.
        Assert.Equal(new[] { "1类型：Google", "新加载Key=b1", "新加载Key=b2", "新加载Key=r1" },
            ads.LogSince(mark).Where(l => l.StartsWith("新加载", StringComparison.Ordinal) || l.StartsWith("1类型", StringComparison.Ordinal)));
        Assert.Equal(new[] { "b1", "b2" }, g.dict_Banner.Keys);
        Assert.Same(g.dict_Banner["b2"], g.banner);
        Assert.Empty(g.dict_Interstitial);
        // A format without rows has an empty dictionary and a null current slot, so code that uses
        // the current slot has to allow for null.
        Assert.Null(g.interstitial);
        Assert.Null(g.appOpen);

        // The repeated row loads the current slot (b2) again; b1 keeps its first row's unit.
        Assert.Equal(new[] { "house-banner-1", "house-banner-2", "house-banner-2" },
            AdNetwork.Controls.Requests.Where(r => r.Format == AdFormat.Banner).Select(r => r.AdUnitId));
        Assert.Equal("house-banner-1", ((Ad.Google.GoogleBanner)g.dict_Banner["b1"]).dictID["b1"]);

        Assert.True(AdNetwork.iOSAppPauseOnBackground);
        Assert.Equal(ChildDirectedTag.Unspecified, AdNetwork.RequestConfiguration.TagForChildDirectedTreatment);
        // The simulator entry comes first, followed by the DeviceID read from the file.
        Assert.Equal(new[] { "SIMULATOR", "dev-9" }, AdNetwork.RequestConfiguration.TestDeviceIds);
        // Initialisation may finish some frames after StartAds returns, so it is awaited for up to
        // one second rather than asserted directly.
        Assert.True(ads.Host.RunUntil(() => AdNetwork.IsInitialized, 1f));
    }

    [Fact]
    public void Keys_a_format_does_not_list_are_refused_with_their_key()
    {
        // Replaces the default units, so r1, i1 and Test, valid keys elsewhere, are missing from
        // the formats asked for here.
        ads.WriteAdUnitFile("""{ "DeviceID": "d", "Banner": [["b1", "house-banner-1"]], "Reward": [], "Interstitial": [], "RewardedInterstitial": [] }""");
        ads.StartAds();
        var mark = ads.Mark();
        Ads.ShowAdBanner("i1", BannerPosition.Bottom, states.Add);
        Ads.ShowAdReward("r1", states.Add);
        Ads.ShowAdInterstitial("i1", states.Add);
        Ads.ShowRewardedInterstitial("Test", states.Add);
        // The log is compared unfiltered: a refused key gives one line and no state report, and
        // the callback is not called, which leaves the list empty.
        Assert.Equal(new[] { "不存在Key=i1", "不存在Key=r1", "不存在Key=i1", "不存在Key=Test" }, ads.LogSince(mark));
        Assert.Empty(states);
    }

    [Theory]
    [InlineData(AdType.Banner, "b1", "谷歌Banner已经打开")]
    [InlineData(AdType.Reward, "r1", "谷歌Reward已经打开")]
    [InlineData(AdType.Interstitial, "i1", "谷歌Interstitial广告已经打开")]
    [InlineData(AdType.RewardedInterstitial, "ri1", "谷歌RewardedInterstitial已经打开")]
    public void A_second_show_of_an_ad_in_use_is_dropped_with_the_already_open_line(AdType type, string key, string line)
    {
        ads.StartAds();
        // Takes a position so that the second banner show can ask for a different place from the
        // first.
        void Show(BannerPosition pos)
        {
            switch (type)
            {
                case AdType.Banner: Ads.ShowAdBanner(key, pos, states.Add); break;
                case AdType.Reward: Ads.ShowAdReward(key, states.Add); break;
                case AdType.Interstitial: Ads.ShowAdInterstitial(key, states.Add); break;
                default: Ads.ShowRewardedInterstitial(key, states.Add); break;
            }
        }
        Show(BannerPosition.Bottom);
        ads.Host.Step();
        // Counted after the first show has opened, so an extra state from the second show would be
        // noticed without listing each format's states.
        var reported = states.Count;
        var mark = ads.Mark();
        Show(BannerPosition.Top);
        Assert.Equal(new[] { line }, ads.LogSince(mark));
        Assert.Equal(reported, states.Count);
        var onScreen = Assert.Single(AdNetwork.Controls.OnScreen);
        if (type == AdType.Banner) Assert.Equal(BannerPosition.Bottom, onScreen.Position);   // the second position is not applied
    }

    [Fact]
    public void Hides_act_on_the_current_slot_and_say_so_when_there_is_none()
    {
        ads.StartAds();
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        Ads.ShowAdBanner("zz", BannerPosition.Bottom, null);   // unknown: b1 stays current
        var mark = ads.Mark();
        // Hiding takes the banner off the screen, reports AdExit and clears the current slot, yet
        // also requests a new view for b1. The next hide therefore finds no current banner and
        // only logs that.
        Ads.HideAdBanner();
        Assert.Empty(AdNetwork.Controls.OnScreen);
        Assert.Equal(AdState.AdExit, states[^1]);
        Assert.Null(TestWorld.Google.banner);
        Ads.HideAdBanner();
        ads.Host.Step(2);                                      // the fresh hidden view loads

        Ads.ShowAdInterstitial("i1", null);
        ads.Host.Step();
        Ads.HideAdInterstitial();                              // takes the ad off the screen
        Assert.Empty(AdNetwork.Controls.OnScreen);
        Ads.HideAdInterstitial();
        Ads.HideAdReward();
        Ads.HideAdReward();                                    // the reward slot stays current
        TestWorld.Google.HideRewardedInterstitial();                 // does nothing at all
        // Nine lines in call order: two from the banner hides and one from the new view loading,
        // four from showing and hiding the interstitial, one from its second hide, and one from
        // the second reward hide. The first reward hide adds only a state report, which is
        // filtered out.
        Assert.Equal(new[]
            {
                "谷歌Banner广告初始化成功:b1", "谷歌Banner对象为空", "Banner加载完成",
                "打开谷歌插页广告", "插屏广告铺满全屏", "在广告预计可赚钱时调用", "谷歌插屏广告初始化成功:i1", "谷歌Interstitial对象为空",
                "GoogleReward对象为空！",
            },
            AdUnits.WithoutStateReports(ads.LogSince(mark)));
    }
}
