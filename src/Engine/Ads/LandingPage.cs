namespace KvzTower.Engine.Ads;

/// <summary>
/// Where a tapped banner takes the player: on a phone the store would open; here a page stands in
/// for it. Coming back from it is the banner's "closed" event.
/// </summary>
internal sealed class LandingPage
{
    private readonly BannerAd banner;
    private readonly SceneObject view;

    public LandingPage(BannerAd banner, SceneObject overlay)
    {
        this.banner = banner;
        view = HouseAdViews.BuildLandingPage(overlay, Back);
        IsOpen = true;
    }

    public bool IsOpen { get; private set; }

    /// <summary>The page's way back, for the keys that press it.</summary>
    public SceneObject? BackButton => IsOpen ? view.Find("BackButton") : null;

    public void Back()
    {
        if (!IsOpen) return;
        IsOpen = false;
        SceneObject.Destroy(view);
        banner.ReturnFromLandingPage();
    }
}
