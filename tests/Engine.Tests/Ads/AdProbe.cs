/*
 * Creates an ad of the requested format, attaches handlers that append a short string per
 * callback, and starts the load. Tests then advance the host and compare Events with the expected
 * sequence. Load fills the property that matches the format, and Show uses whichever full-screen
 * property is set. A rewarded interstitial is the exception in timing: its property stays null
 * until its load has succeeded.
 */
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Engine.Tests.Ads;

/// <summary>
/// Loads one ad of any format and writes down what the network said, in order, so that the four
/// formats can be checked by one table.
/// </summary>
public sealed class AdProbe
{
    /// <summary>
    /// The handlers keep appending to this one list, so a test may clear it between phases and go
    /// on reading from the same probe.
    /// </summary>
    public List<string> Events { get; } = new();
    public BannerAd? Banner { get; set; }
    public InterstitialAd? Interstitial { get; set; }
    public RewardedAd? Rewarded { get; set; }
    public RewardedInterstitialAd? RewardedInterstitial { get; set; }

    /// <summary>
    /// Handlers are attached before LoadAd so that no answer can be missed. The probe comes back
    /// with Events still empty, because answers arrive from the frame loop.
    /// </summary>
    public static AdProbe Load(AdFormat format, string adUnitId)
    {
        var p = new AdProbe();
        var request = new AdRequest().AddKeyword("tower");
        switch (format)
        {
            case AdFormat.Banner:
                p.Banner = new BannerAd(adUnitId, BannerSize.Standard, BannerPosition.Bottom);
                p.Banner.Loaded += (_, _) => p.Events.Add("loaded");
                p.Banner.FailedToLoad += (_, e) => p.Events.Add("failed: " + e.Message);
                p.Banner.LoadAd(request);
                break;
            case AdFormat.Interstitial:
                p.Interstitial = new InterstitialAd(adUnitId);
                p.Interstitial.Loaded += (_, _) => p.Events.Add("loaded");
                p.Interstitial.FailedToLoad += (_, e) => p.Events.Add("failed: " + e.Message);
                p.Interstitial.Opening += (_, _) => p.Events.Add("opening");
                p.Interstitial.Paid += (_, _) => p.Events.Add("paid");
                p.Interstitial.Closed += (_, _) => p.Events.Add("closed");
                p.Interstitial.LeavingApplication += (_, _) => p.Events.Add("leaving");
                p.Interstitial.LoadAd(request);
                break;
            case AdFormat.Rewarded:
                p.Rewarded = new RewardedAd(adUnitId);
                // Paid is not subscribed for this format, so "paid" does not appear in a rewarded
                // ad's sequence, unlike the two interstitial formats.
                p.Rewarded.Loaded += (_, _) => p.Events.Add("loaded");
                p.Rewarded.FailedToLoad += (_, e) => p.Events.Add("failed: " + e.Message);
                p.Rewarded.Opening += (_, _) => p.Events.Add("opening");
                p.Rewarded.FailedToShow += (_, e) => p.Events.Add("show failed: " + e.Message);
                p.Rewarded.EarnedReward += (_, r) => p.Events.Add($"reward {r.Amount}");
                p.Rewarded.Closed += (_, _) => p.Events.Add("closed");
                p.Rewarded.LoadAd(request);
                break;
            case AdFormat.RewardedInterstitial:
                // This format has no object to subscribe to beforehand: the ad is handed to the
                // callback, so its handlers are attached there, ahead of any Show. On an error the
                // callback returns early and the property stays null.
                RewardedInterstitialAd.Load(adUnitId, request, (ad, error) =>
                {
                    if (error != null) { p.Events.Add("failed: " + error); return; }
                    p.Events.Add(ad == null ? "loaded without an ad" : "loaded");
                    p.RewardedInterstitial = ad;
                    ad!.Presented += (_, _) => p.Events.Add("presented");
                    ad.Paid += (_, _) => p.Events.Add("paid");
                    ad.FailedToPresent += (_, e) => p.Events.Add("present failed: " + e.Message);
                    ad.Dismissed += (_, _) => p.Events.Add("dismissed");
                });
                break;
        }
        return p;
    }

    /// <summary>Shows a loaded full-screen ad.</summary>
    public void Show()
    {
        // A rewarded interstitial reports its reward through the callback passed here, while a
        // rewarded ad uses the event attached in Load. A banner probe, or a rewarded interstitial
        // that has not loaded, ends in the exception; the other two formats pass the call on even
        // before loading.
        if (Interstitial != null) Interstitial.Show();
        else if (Rewarded != null) Rewarded.Show();
        else if (RewardedInterstitial != null) RewardedInterstitial.Show(r => Events.Add($"reward {r.Amount}"));
        else throw new InvalidOperationException("No full-screen ad has loaded");
    }
}
