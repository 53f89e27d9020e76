/*
 * Fills the slot interface with no ad behind it: loading and hiding do nothing, while showing,
 * positioning or asking whether it plays throws.
 */
using Ad.Data;
using KvzTower.Engine.Ads;

namespace Ad.Google
{
    /// <summary>An app-open slot kept for the platform's shape; nothing in the game creates one.</summary>
    public class GoogleAppOpen : GoogleAdBase, IGoogleAd
    {
        /// <summary>
        /// Does not call Init, so no unit rows are read and adtype is left at Null.
        /// </summary>
        public GoogleAppOpen(string key, bool isTest) : base(key, isTest)
        {
        }

        public void Load()
        {
        }

        public void Show(AdStateCallback? callback) => throw new NotImplementedException("App-open ads are not shown in this game");

        public void Hide()
        {
        }

        /// <summary>
        /// Replaces the base's plain read of isPlay, so a loop polling slots would stop here.
        /// </summary>
        public override bool IsPlaying() => throw new NotImplementedException("App-open ads are not shown in this game");

        public void SetAdPosition(BannerPosition pos) => throw new NotImplementedException("App-open ads have no position");
    }
}
