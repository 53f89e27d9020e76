using Ad.Data;
using KvzTower.Engine.Ads;

namespace Ad.Tool
{
    /// <summary>What the facade asks of an ad platform; outcomes come back through the callbacks.</summary>
    public interface IAdManager
    {
        void ShowBanner(string key, BannerPosition pos, AdStateCallback? callback);
        void HideBanner();
        void ShowReward(string key, AdStateCallback? callback);
        void HideReward();
        void ShowInterstitial(string key, AdStateCallback? callback);
        void HideInterstitial();
        void ShowRewardedInterstitial(string key, AdStateCallback? callback);
        void HideRewardedInterstitial();
    }
}
