/*
 * Wraps a FullScreenAdCore for one ad unit and turns its callbacks into public events. LoadAd ends
 * in Loaded or FailedToLoad; Show then either presents the ad or reports FailedToShow with the
 * core's reason.
 */
namespace KvzTower.Engine.Ads;

/// <summary>
/// A full-screen ad that earns its viewer a reward when its countdown ends; closing it earlier earns
/// nothing. A show that cannot happen raises <see cref="FailedToShow"/>.
/// </summary>
public sealed class RewardedAd
{
    public static readonly AdReward HouseReward = new("coins", 10);

    private readonly FullScreenAdCore core;

    public RewardedAd(string adUnitId) => core = new FullScreenAdCore(AdFormat.Rewarded, adUnitId);

    public string AdUnitId => core.AdUnitId;

    public bool IsLoaded() => core.IsLoaded;

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler<AdErrorEventArgs>? FailedToShow;
    public event EventHandler<AdReward>? EarnedReward;
    public event EventHandler? Closed;

    /// <summary>
    /// The lambdas read the event fields when they run, so a handler added after this call but
    /// before loading ends is still told.
    /// </summary>
    public void LoadAd(AdRequest request) => core.Load(request,
        () => AdEvents.Raise(Loaded, this),
        message => AdEvents.Raise(FailedToLoad, this, new AdErrorEventArgs(message)));

    public void Show()
    {
        // Null means the ad can be shown; otherwise this is the text that FailedToShow carries.
        var why = core.WhyNotShowable();
        if (why != null)
        {
            core.ReportLater(() => AdEvents.Raise(FailedToShow, this, new AdErrorEventArgs(why)));
            return;
        }
        core.Present(new FullScreenPresentation(core.Runtime, AdFormat.Rewarded, AdUnitId)
        {
            Opened = () => AdEvents.Raise(Opening, this),
            EarnedReward = () => AdEvents.Raise(EarnedReward, this, HouseReward),
            Closed = () => AdEvents.Raise(Closed, this),
        });
    }
}
