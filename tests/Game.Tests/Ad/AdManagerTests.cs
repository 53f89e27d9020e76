/*
 * Drives the AdManager facade on the simulated ad network and checks which requests the "clear
 * ads" flags let through. A test stores flags in PlayerPrefs by hand or through the Clear and
 * Regain methods, asks for ads, then reads the reported states, the log and AdNetwork.Controls.
 * Flags stored by hand must be in place before advertising starts, because Init is what copies
 * them into the manager's fields. Relaunch starts the game again on the same stored preferences,
 * which separates flags that were saved from flags that were only held in memory.
 */
using Ad.Data;
using Ad.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Game.Tests.Ads;

public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// The order matters: assertions compare these by position as banner, reward, interstitial, all
    /// ads, rewarded interstitial.
    /// </summary>
    private static readonly string[] Flags =
    {
        AdManager.ISCLEARADBANNER, AdManager.ISCLEARADREWARD, AdManager.ISCLEARADINTERSTITIAL,
        AdManager.ISCLEARALLAD, AdManager.ISCLEARADREWARDEDINTERSTITIAL,
    };

    private readonly TestWorld ads = TestWorld.Build().AdUnits(AdUnits.Test).Start();
    private readonly List<AdState> states = new();

    public void Dispose() => ads.Dispose();

    private AdManager Ads => AdManager.Instance;

    /// <summary>Asks for one ad of every format; the states they report, by format.</summary>
    private Dictionary<string, List<AdState>> AskForEveryFormat()
    {
        // These lists stay attached to the requests, so states that arrive after the method has
        // returned, while the host is stepped, are added as well. An empty list means that the
        // request has reported nothing so far.
        var got = new Dictionary<string, List<AdState>>
        {
            ["banner"] = new(), ["reward"] = new(), ["interstitial"] = new(), ["rewardedInterstitial"] = new(),
        };
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, got["banner"].Add);
        Ads.ShowAdReward("r1", got["reward"].Add);
        Ads.ShowAdInterstitial("i1", got["interstitial"].Add);
        Ads.ShowRewardedInterstitial("ri1", got["rewardedInterstitial"].Add);
        return got;
    }

    [Fact]
    public void The_constants_are_the_preference_keys()
    {
        Assert.Equal(new[] { "isClearAdBanner", "isClearAdReward", "isClearAdInterstitial", "isClearAllAd", "isClearAdRewardedInterstitial" }, Flags);
    }

    [Fact]
    public void Before_start_up_and_on_a_platform_without_a_manager_only_banner_and_rewarded_interstitial_shows_say_so()
    {
        var mark = ads.Mark();
        AskForEveryFormat();
        Ads.HideAdBanner();
        // Five calls leave only two lines: the reward show, the interstitial show and the hide
        // stay silent without a manager.
        Assert.Equal(new[] { "平台对象为空", "平台对象为空" }, ads.LogSince(mark));

        PlayerPrefs.SetInt(AdManager.ISCLEARADREWARD, 1);
        bool finished = false;
        // Index 1 selects a platform that gets no manager. Init still reads the flags and calls
        // back, so completion alone does not prove that ads can be shown.
        Ads.Init(1, false, () => finished = true);
        Assert.True(ads.Host.RunUntil(() => finished, 2f));
        Assert.Contains("1类型：TouTiao", ads.Log);
        Assert.Equal(PlatformType.TouTiao, Ads.platformType);
        Assert.Equal(1, Ads.isClearAdReward);                 // the flags are read all the same
        Assert.Null(Ads.iad);

        mark = ads.Mark();
        var got = AskForEveryFormat();
        Assert.Equal(new[] { "平台对象为空", "平台对象为空" }, ads.LogSince(mark));
        Assert.All(got.Values, Assert.Empty);
        Assert.Empty(AdNetwork.Controls.Requests);
    }

    [Fact]
    public void Flags_other_than_one_suppress_nothing()
    {
        foreach (var f in Flags) PlayerPrefs.SetInt(f, 2);
        ads.StartAds();
        // The stored value is kept as it is, not reduced to 0 or 1; suppression depends on the
        // value being exactly 1.
        Assert.Equal(2, Ads.isClearAllAd);
        var got = AskForEveryFormat();
        // Reading the first element also fails on an empty list, so this proves that each format
        // answered.
        Assert.All(got, kv => Assert.Equal(AdState.AdEnter, kv.Value[0]));
    }

    [Fact]
    public void The_banner_flag_silences_banner_shows_and_hides_only()
    {
        PlayerPrefs.SetInt(AdManager.ISCLEARADBANNER, 1);
        ads.StartAds();
        // Taken after start-up, because loading the slots writes banner lines of its own that
        // would break the check below.
        var mark = ads.Mark();
        var got = AskForEveryFormat();
        Ads.HideAdBanner();
        Assert.Empty(got["banner"]);
        Assert.DoesNotContain(ads.LogSince(mark), l => l.Contains("Banner", StringComparison.Ordinal));
        Assert.NotEmpty(got["reward"]);
        Assert.NotEmpty(got["interstitial"]);
        Assert.NotEmpty(got["rewardedInterstitial"]);
    }

    [Fact]
    public void The_all_ads_flag_keeps_every_request_from_the_manager_for_the_whole_run()
    {
        PlayerPrefs.SetInt(AdManager.ISCLEARALLAD, 1);
        ads.StartAds();
        var mark = ads.Mark();
        var got = AskForEveryFormat();
        Ads.HideAdBanner();
        Ads.HideAdReward();
        Ads.HideAdInterstitial();
        // Gives anything that was queued a few frames to appear, so that the empty screen is not
        // merely a matter of checking too early.
        ads.Host.Step(3);
        Assert.All(got.Values, Assert.Empty);
        // Four shows and three hides produce just these two notices; the other requests are
        // dropped without a word.
        Assert.Equal(new[] { "充值去除广告了，不再显示广告", "充值去除广告了，不再显示广告" }, ads.LogSince(mark));
        Assert.Empty(AdNetwork.Controls.OnScreen);
    }

    [Fact]
    public void Clearing_banners_takes_the_banner_down_first_then_stores_the_flag()
    {
        ads.StartAds();
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        Assert.Single(AdNetwork.Controls.OnScreen);
        bool done = false;
        // The assertions run inside the callback to pin the order: by then the banner is down, its
        // exit has been reported and the flag is stored.
        Ads.ClearAdBanner(() =>
        {
            Assert.Empty(AdNetwork.Controls.OnScreen);
            Assert.Equal(AdState.AdExit, states[^1]);
            Assert.Equal(1, PlayerPrefs.GetInt(AdManager.ISCLEARADBANNER));
            done = true;
        });
        // Without this check a callback that never ran would skip the assertions above unnoticed.
        // It also shows that the callback runs before ClearAdBanner returns.
        Assert.True(done);
        Assert.Equal(1, Ads.isClearAdBanner);
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        Assert.Empty(AdNetwork.Controls.OnScreen);

        Ads.RegainAdBanner();
        Assert.Equal((0, 0), (Ads.isClearAdBanner, PlayerPrefs.GetInt(AdManager.ISCLEARADBANNER)));
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, states.Add);
        // Taking the banner down discarded its view, so the replacement is given frames to load
        // before the screen is checked.
        ads.Host.Step(2);
        Assert.Single(AdNetwork.Controls.OnScreen);
    }

    [Theory]
    [InlineData(AdManager.ISCLEARADREWARD)]
    [InlineData(AdManager.ISCLEARADINTERSTITIAL)]
    [InlineData(AdManager.ISCLEARADREWARDEDINTERSTITIAL)]
    public void Each_clear_and_regain_sets_and_stores_its_own_flag(string flag)
    {
        ads.StartAds();
        // The default arm stands for the rewarded interstitial flag here and in the two switches
        // below. A flag added to the inline data needs an arm in all three, or it would be tested
        // against the wrong methods.
        Action<Action?> clear = flag switch
        {
            AdManager.ISCLEARADREWARD => Ads.ClearAdReward,
            AdManager.ISCLEARADINTERSTITIAL => Ads.ClearAdInterstitial,
            _ => Ads.ClearAdRewardedInterstitial,
        };
        Action<Action?> regain = flag switch
        {
            AdManager.ISCLEARADREWARD => Ads.RegainAdReward,
            AdManager.ISCLEARADINTERSTITIAL => Ads.RegainAdInterstitial,
            _ => Ads.RegainAdRewardedInterstitial,
        };
        // A local function rather than a value, so that the field is read afresh after the clear
        // and again after the regain.
        int Field() => flag switch
        {
            AdManager.ISCLEARADREWARD => Ads.isClearAdReward,
            AdManager.ISCLEARADINTERSTITIAL => Ads.isClearAdInterstitial,
            _ => Ads.isClearAdRewardedInterstitial,
        };
        int finished = 0;
        clear(() => finished++);
        Assert.Equal((1, 1), (Field(), PlayerPrefs.GetInt(flag)));
        // The other four preferences must still be 0, which catches a method that stores under a
        // neighbour's key.
        Assert.All(Flags.Where(f => f != flag), f => Assert.Equal(0, PlayerPrefs.GetInt(f)));
        regain(() => finished++);
        Assert.Equal((0, 0), (Field(), PlayerPrefs.GetInt(flag)));
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Clearing_all_ads_hides_what_is_up_and_keeps_the_rewarded_interstitial_flag_in_memory_only()
    {
        ads.StartAds();
        Ads.ShowAdBanner("b1", BannerPosition.Bottom, null);
        Ads.ShowAdInterstitial("i1", null);
        // The interstitial needs a frame to go up; with the banner that makes two ads on screen.
        ads.Host.Step();
        Assert.Equal(2, AdNetwork.Controls.OnScreen.Count);

        Ads.ClearAllAd();
        Assert.Empty(AdNetwork.Controls.OnScreen);
        // The four per-format fields become 1 but isClearAllAd stays 0, and the requests below are
        // refused without the notice that the all-ads flag writes.
        Assert.Equal((1, 1, 1, 1, 0),
            (Ads.isClearAdBanner, Ads.isClearAdReward, Ads.isClearAdInterstitial, Ads.isClearAdRewardedInterstitial, Ads.isClearAllAd));
        // By position, banner, reward and interstitial are stored, while the all-ads and rewarded
        // interstitial preferences remain 0.
        Assert.Equal(new[] { 1, 1, 1, 0, 0 }, Flags.Select(f => PlayerPrefs.GetInt(f)));
        var mark = ads.Mark();
        Assert.All(AskForEveryFormat().Values, Assert.Empty);
        Assert.Empty(ads.LogSince(mark));

        // Regaining all leaves rewarded interstitials suppressed for this run...
        Ads.RegainAllAd();
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, Flags.Select(f => PlayerPrefs.GetInt(f)));
        var got = AskForEveryFormat();
        Assert.Empty(got["rewardedInterstitial"]);
        Assert.NotEmpty(got["banner"]);

        // ...and after a restart that flag is back to what was stored.
        ads.Relaunch();
        states.Clear();
        ads.StartAds();
        Assert.Equal(0, Ads.isClearAdRewardedInterstitial);
        // This time the flag is stored by its own Clear method first. RegainAllAd does not reset
        // that preference, so after the relaunch it reads 1 while the banner flag reads 0.
        Ads.ClearAdRewardedInterstitial();
        Ads.ClearAllAd();
        Ads.RegainAllAd();
        ads.Relaunch();
        states.Clear();
        ads.StartAds();
        Assert.Equal((0, 1), (Ads.isClearAdBanner, Ads.isClearAdRewardedInterstitial));
        Assert.Empty(AskForEveryFormat()["rewardedInterstitial"]);
    }

    [Fact]
    public void A_full_screen_ad_keeps_a_tap_away_from_the_button_beneath_it()
    {
        var screen = new SceneObject("Screen");
        screen.AddComponent<Canvas>();
        var button = new SceneObject("AddGoldButton");
        button.SetParent(screen);
        button.transform.sizeDelta = new Vector2(300, 120);
        button.AddComponent<Image>();
        int taps = 0;
        button.AddComponent<Button>().AddListener(() => taps++);
        // The point is worked out once, before any ad covers the button, so that all three taps
        // land on the same spot.
        var at = ads.Host.CenterOf("Screen/AddGoldButton");
        ads.StartAds();

        Ads.ShowAdInterstitial("i1", states.Add);
        ads.Host.Step();
        ads.Host.TapAt(at);
        ads.Host.RunFor(2.5f);
        ads.Host.TapAt(at);                                  // even once its close button has unlocked
        Assert.Equal(0, taps);
        // Only the ad's own close button takes it down; the same tap that was swallowed twice then
        // reaches the button and counts 1.
        ads.Host.Tap("AdOverlay/FullScreenAd/CloseAdButton");
        Assert.Equal(AdState.AdSucceed, states[^1]);
        ads.Host.TapAt(at);
        Assert.Equal(1, taps);
    }
}
