namespace KvzTower.Engine.Ads;

/// <summary>
/// A rewarded ad that may appear between screens without being asked for. It is loaded through
/// <see cref="Load"/>, whose completion hands over either the ad or an error; the reward goes to the
/// handler given to <see cref="Show"/> when the countdown ends.
/// </summary>
public sealed class RewardedInterstitialAd
{
    public static readonly AdReward HouseReward = new("coins", 10);

    private readonly FullScreenAdCore core;

    private RewardedInterstitialAd(string adUnitId) =>
        core = new FullScreenAdCore(AdFormat.RewardedInterstitial, adUnitId);

    public string AdUnitId => core.AdUnitId;

    public event EventHandler<AdErrorEventArgs>? FailedToPresent;
    public event EventHandler? Presented;
    public event EventHandler? Dismissed;
    public event EventHandler<AdValueEventArgs>? Paid;

    /// <summary>Loads an ad; the completion gets the ad and no error, or no ad and the error's text.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, string?> completion)
    {
        var ad = new RewardedInterstitialAd(adUnitId);
        ad.core.Load(request, () => completion(ad, null), message => completion(null, message));
    }

    public void Show(Action<AdReward> userEarnedReward)
    {
        var why = core.WhyNotShowable();
        if (why != null)
        {
            core.ReportLater(() => AdEvents.Raise(FailedToPresent, this, new AdErrorEventArgs(why)));
            return;
        }
        core.Present(new FullScreenPresentation(core.Runtime, AdFormat.RewardedInterstitial, AdUnitId)
        {
            Opened = () =>
            {
                AdEvents.Raise(Presented, this);
                AdEvents.Raise(Paid, this, new AdValueEventArgs(new AdValue(2500, "USD")));
            },
            EarnedReward = () => userEarnedReward(HouseReward),
            Closed = () => AdEvents.Raise(Dismissed, this),
        });
    }
}
