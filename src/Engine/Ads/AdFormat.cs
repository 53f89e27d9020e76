namespace KvzTower.Engine.Ads;

/// <summary>The ad formats the house network serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
}
