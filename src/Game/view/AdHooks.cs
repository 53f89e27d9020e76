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
        // The banner up in one world, and the window that put it there.
        private sealed class Shown
        {
            public BaseWindow? owner;
            public string? key;
        }

        private static Shown Here => World.Current.Services.Get(static _ => new Shown());

        public static void ShowBanner(BaseWindow window, string key)
        {
            var shown = Here;
            if (shown.key != null && shown.key != key) AdManager.Instance.HideAdBanner();
            AdManager.Instance.ShowAdBanner(key, BannerPosition.Bottom, null);
            (shown.owner, shown.key) = (window, key);
        }

        public static void HideBanner(BaseWindow window)
        {
            var shown = Here;
            if (window != shown.owner) return;
            AdManager.Instance.HideAdBanner();
            (shown.owner, shown.key) = (null, null);
        }
    }
}
