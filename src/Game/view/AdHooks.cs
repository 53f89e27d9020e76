using Ad.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace KVZ.View
{
    /// <summary>
    /// The windows' banner calls, in one place: every window shows its banner at the bottom. The ad
    /// layer hides only the banner shown last, so one banner is up at a time and only the window that
    /// put it up takes it down: a window opened over another (the defeat screen over a battle) takes
    /// the place of the banner below it, and closing the one below then leaves the new one alone.
    /// </summary>
    internal static class AdHooks
    {
        private static BaseWindow? owner;
        private static string? shownKey;

        static AdHooks() => StaticState.Register(() => (owner, shownKey) = (null, null));

        public static void ShowBanner(BaseWindow window, string key)
        {
            if (shownKey != null && shownKey != key) AdManager.Instance.HideAdBanner();
            AdManager.Instance.ShowAdBanner(key, BannerPosition.Bottom, null);
            (owner, shownKey) = (window, key);
        }

        public static void HideBanner(BaseWindow window)
        {
            if (window != owner) return;
            AdManager.Instance.HideAdBanner();
            (owner, shownKey) = (null, null);
        }
    }
}
