/*
 * Ties one ad unit's load state to a strip on the runtime's banner layer. The constructor adds the
 * banner to the runtime's list, and from then on SyncView runs on each runtime tick as well as
 * after each change made here. Loads answer later through the runtime's timers, set IsLoaded and
 * then raise an event. Destroy is final: later loads, taps and load answers do nothing.
 */
namespace KvzTower.Engine.Ads;

/// <summary>
/// A banner strip at the top or bottom edge. It is visible from creation and appears once an ad has
/// loaded, until it is hidden or destroyed. Tapping it opens the advertised page; coming back from
/// that page raises <see cref="Closed"/>, and the banner stays where it was.
/// </summary>
public sealed class BannerAd
{
    private readonly AdRuntime runtime;
    /// <summary>
    /// Number of the newest load; an answer that carries an older one is dropped. After two quick
    /// calls to LoadAd the first answer holds 1, finds 2 here and returns, so only the second
    /// raises an event.
    /// </summary>
    private int loadGeneration;
    private bool visible = true;
    private SceneObject? strip;

    public BannerAd(string adUnitId, BannerSize size, BannerPosition position)
    {
        runtime = AdRuntime.Current;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        runtime.Banners.Add(this);
    }

    public string AdUnitId { get; }
    public BannerSize Size { get; }
    public BannerPosition Position { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsVisible => visible;
    public bool IsDestroyed { get; private set; }
    public bool IsOnScreen => !IsDestroyed && visible && IsLoaded;

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;
    public event EventHandler? LeavingApplication;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        int generation = ++loadGeneration;
        runtime.ScheduleLoad(AdFormat.Banner, AdUnitId, request,
            () =>
            {
                if (IsDestroyed || generation != loadGeneration) return;
                IsLoaded = true;
                SyncView();
                AdEvents.Raise(Loaded, this);
            },
            message =>
            {
                if (IsDestroyed || generation != loadGeneration) return;
                // A failed reload also takes down an ad that had loaded before.
                IsLoaded = false;
                SyncView();
                AdEvents.Raise(FailedToLoad, this, new AdErrorEventArgs(message));
            });
    }

    public void Show()
    {
        visible = true;
        SyncView();
    }

    public void Hide()
    {
        visible = false;
        SyncView();
    }

    public void SetPosition(BannerPosition position)
    {
        Position = position;
        SyncView();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        runtime.Banners.Remove(this);
        if (strip != null) SceneObject.Destroy(strip);
        // A tick may still hold this banner in its copied list; SyncView then finds it off screen
        // with no strip and returns.
        strip = null;
    }

    internal void SyncView()
    {
        if (!IsOnScreen)
        {
            if (strip != null && !strip.IsDestroyed) strip.SetActive(false);
            return;
        }
        // Built on first need, and again if something else destroyed the strip.
        if (strip == null || strip.IsDestroyed)
            strip = HouseAdViews.BuildBanner(runtime.BannerLayer, runtime.ServesTestCreatives, Tapped);
        HouseAdViews.PlaceBanner(strip, Position);
        strip.SetActive(true);
    }

    private void Tapped()
    {
        if (!IsOnScreen) return;
        AdEvents.Raise(Opening, this);
        AdEvents.Raise(LeavingApplication, this);
        runtime.OpenLandingPage(this);
    }

    internal void ReturnFromLandingPage()
    {
        // A banner destroyed while its page was open raises no Closed.
        if (!IsDestroyed) AdEvents.Raise(Closed, this);
    }
}
