/*
 * Follows a banner from load to removal: when its strip appears, where it sits, and what hiding,
 * destroying and tapping do. The tests look at it from three sides, namely the scene objects under
 * AdOverlay, the network's OnScreen list and the events raised. Runs of 0.7 seconds are used to
 * get past the banner's 0.6 second load delay.
 */
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Engine.Tests.Ads;

public class BannerAdTests
{
    /// <summary>
    /// Scene path of the strip; Find returning null for it is how the tests see that no banner is
    /// up.
    /// </summary>
    private const string Strip = "AdOverlay/Banners/Banner";

    [Fact]
    public void A_banner_appears_once_loaded_as_a_full_width_strip_on_its_edge_and_goes_with_hide_and_destroy()
    {
        using var t = TestWorld.Build().Start();
        var p = AdProbe.Load(AdFormat.Banner, "house-banner-1");
        Assert.Null(t.Host.Find(Strip));               // nothing to show before an ad has arrived
        t.Host.RunFor(0.7f);
        Assert.Equal(new[] { "loaded" }, p.Events);

        // Canvas y points up, so the bottom strip starts at y = 0 and, being 160 high on a 1920
        // canvas, the top one starts at 1760.
        var bottom = UiWalker.Locate(t.World, t.Host.Get(Strip))!.Value.Rect;
        Assert.Equal(new Rect(0, 0, 1080, 160), bottom);
        Assert.Contains("KVZ Tower", t.Host.TextOf(Strip + "/Headline"));
        Assert.Equal("Ad", t.Host.TextOf(Strip + "/AdBadge/Label"));
        Assert.Equal(new[] { new AdOnScreen(AdFormat.Banner, "house-banner-1", BannerPosition.Bottom) }, AdNetwork.Controls.OnScreen);

        // Moving takes effect on the banner already showing, with no new load and no frame in
        // between.
        p.Banner!.SetPosition(BannerPosition.Top);
        Assert.Equal(new Rect(0, 1920 - 160, 1080, 160), UiWalker.Locate(t.World, t.Host.Get(Strip))!.Value.Rect);

        p.Banner.Hide();
        Assert.Null(t.Host.Find(Strip));
        Assert.Empty(AdNetwork.Controls.OnScreen);
        p.Banner.Show();
        Assert.NotNull(t.Host.Find(Strip));

        // A destroyed banner leaves the screen and hears nothing of a load it had asked for.
        p.Banner.LoadAd(new AdRequest());
        p.Banner.Destroy();
        t.Host.RunFor(1f);
        Assert.Null(t.Host.Find(Strip));
        // The one event is the first "loaded"; the second load would have answered within the
        // second that was run.
        Assert.Single(p.Events);
    }

    [Fact]
    public void A_banner_shown_while_loading_appears_when_the_ad_arrives_and_a_hidden_one_stays_away()
    {
        using var t = TestWorld.Build().Start();
        var shown = AdProbe.Load(AdFormat.Banner, "house-banner-1");
        var hidden = AdProbe.Load(AdFormat.Banner, "house-banner-2");
        // Hide is called before the ad has arrived and must be remembered: the load still
        // completes, but only the other banner reaches the screen.
        hidden.Banner!.Hide();
        shown.Banner!.Show();
        t.Host.RunFor(0.7f);
        Assert.Equal(new[] { new AdOnScreen(AdFormat.Banner, "house-banner-1", BannerPosition.Bottom) }, AdNetwork.Controls.OnScreen);
    }

    [Fact]
    public void Tapping_a_banner_opens_its_page_and_coming_back_raises_closed_with_the_banner_still_up()
    {
        using var t = TestWorld.Build().Start();
        var events = new List<string>();
        // Built directly because AdProbe does not record a banner's opening, leaving or closed
        // events.
        var b = new BannerAd("house-banner-1", BannerSize.Standard, BannerPosition.Bottom);
        b.Opening += (_, _) => events.Add("opening");
        b.LeavingApplication += (_, _) => events.Add("leaving");
        b.Closed += (_, _) => events.Add("closed");
        b.LoadAd(new AdRequest());
        t.Host.RunFor(0.7f);

        // The tap lands on a child of the strip and still counts as a tap on the banner. Both
        // events have been raised, in this order, by the time Tap returns.
        t.Host.Tap(Strip + "/Headline");
        Assert.Equal(new[] { "opening", "leaving" }, events);
        Assert.True(AdNetwork.Controls.IsLandingPageOpen);
        t.Host.Tap("AdOverlay/LandingPage/BackButton");
        Assert.Equal(new[] { "opening", "leaving", "closed" }, events);
        Assert.False(AdNetwork.Controls.IsLandingPageOpen);
        Assert.True(b.IsOnScreen);
    }
}
