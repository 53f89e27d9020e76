using Ad.Tool;
using KvzTower.Engine.Ads;

namespace KVZ.View
{
    /// <summary>The windows' banner calls, in one place: every window shows its banner at the bottom.</summary>
    internal static class AdHooks
    {
        public static void ShowBanner(string key) => AdManager.Instance.ShowAdBanner(key, BannerPosition.Bottom, null);
        public static void HideBanner() => AdManager.Instance.HideAdBanner();
    }
}
