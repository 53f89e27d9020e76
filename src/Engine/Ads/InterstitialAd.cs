namespace KvzTower.Engine.Ads;

/// <summary>
/// A full-screen ad between screens. One loaded ad is shown once; showing it before it has loaded
/// does nothing. The close button unlocks after a short while; its "play now" button leaves for the
/// advertised page.
/// </summary>
public sealed class InterstitialAd
{
    private readonly FullScreenAdCore core;

    public InterstitialAd(string adUnitId) => core = new FullScreenAdCore(AdFormat.Interstitial, adUnitId);

    public string AdUnitId => core.AdUnitId;
    public bool IsDestroyed => core.IsDestroyed;

    public bool IsLoaded() => core.IsLoaded;

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;
    public event EventHandler? LeavingApplication;
    public event EventHandler<AdValueEventArgs>? Paid;

    public void LoadAd(AdRequest request) => core.Load(request,
        () => AdEvents.Raise(Loaded, this),
        message => AdEvents.Raise(FailedToLoad, this, new AdErrorEventArgs(message)));

    public void Show()
    {
        var why = core.WhyNotShowable();
        if (why != null)
        {
            // This format has no failure event; the network only notes it.
            Log.Info($"Ads: interstitial {AdUnitId} not shown: {why}");
            return;
        }
        core.Present(new FullScreenPresentation(core.Runtime, AdFormat.Interstitial, AdUnitId)
        {
            Opened = () =>
            {
                AdEvents.Raise(Opening, this);
                AdEvents.Raise(Paid, this, new AdValueEventArgs(new AdValue(1500, "USD")));
            },
            LearnMore = () => AdEvents.Raise(LeavingApplication, this),
            Closed = () => AdEvents.Raise(Closed, this),
        });
    }

    /// <summary>Releases the ad; if it is on screen it disappears without a closed event.</summary>
    public void Destroy() => core.Destroy();
}
