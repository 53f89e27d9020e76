/*
 * Runs the interstitial ad of one ad key, from requesting it to discarding it. Load builds the ad
 * and hooks up its events, Show stores the caller's callback and opens the ad, and the event
 * handlers carry on from there. The interstitial field, shared by them all, decides which ad
 * counts. Closing or hiding destroys the ad and calls Load again, so that the next show has one
 * ready.
 */
using Ad.Data;
using Ad.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Ad.Google
{
    /// <summary>The interstitial slot: keeps one ad loaded, reloading after every failure, close or hide.</summary>
    public class GoogleInterstitial : GoogleAdBase, IGoogleAd
    {
        public InterstitialAd? interstitial;

        public GoogleInterstitial(string key, bool isTest) : base(key, isTest)
        {
            Init(AdType.Interstitial);
        }

        public void Load()
        {
            // A key without a unit id leaves the current ad as it is; if there is none, a later
            // Show ends in AdDefeated.
            if (!dictID.TryGetValue(adkey, out var unitId))
            {
                Log.Info(string.Format("Interstitial广告位:{0}为空", adkey));
                return;
            }
            Log.Info("谷歌插屏广告初始化成功:" + adkey);
            var adUnitId = unitId.Trim();
            // The ad replaced here is let go of for good, so that it cannot load and reload beside the new one.
            DestroyAd();
            interstitial = new InterstitialAd(adUnitId);
            if (interstitial.IsLoaded()) return;
            interstitial.Loaded += HandleOnAdLoaded;
            interstitial.FailedToLoad += HandleOnAdFailedToLoad;
            interstitial.Opening += HandleOnAdOpened;
            interstitial.Closed += HandleOnAdClosed;
            interstitial.LeavingApplication += HandleOnAdLeavingApplication;
            interstitial.Paid += HandleOnPaidEvent;
            interstitial.LoadAd(CreateAdRequest());
        }

        /// <summary>
        /// AdEnter is set first on every path; NoNetwork or AdDefeated may follow here, while
        /// AdPlaying comes only with the Opening event.
        /// </summary>
        public void Show(AdStateCallback? callback)
        {
            this.callback = callback;
            SetAdState(AdState.AdEnter);
            if (!AdTool.Instance.IsNetwork())
            {
                SetAdState(AdState.NoNetwork);
                Log.Info("GoogleInterstitial无网络连接，请稍后再试～");
                return;
            }
            if (interstitial == null || !interstitial.IsLoaded())
            {
                SetAdState(AdState.AdDefeated);
                Log.Info("谷歌插屏广告加载失败，请重新尝试");
                // This load does not open the ad when it completes; the caller has to show again.
                Load();
                return;
            }
            interstitial.Show();
            Log.Info("打开谷歌插页广告");
            isPlay = true;
        }

        public void Hide()
        {
            if (interstitial == null)
            {
                Log.Info("GoogleInterstitial对象为空！");
                return;
            }
            SetAdState(AdState.AdExit);
            DestroyAd();
            isPlay = false;
            Load();
        }

        public void SetAdPosition(BannerPosition pos)
        {
        }

        private void HandleOnAdLoaded(object? sender, EventArgs args)
        {
            // If ad A was replaced by B, a late event from A has a sender other than the field's B
            // and is ignored.
            if (sender != interstitial) return;
            Log.Info("插屏广告加载完成");
        }

        private void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args)
        {
            if (sender != interstitial) return;
            Log.Info("插屏广告加载失败" + args.Message);
            isPlay = false;
            Load();
        }

        private void HandleOnAdOpened(object? sender, EventArgs args)
        {
            if (sender != interstitial) return;
            Log.Info("插屏广告铺满全屏");
            SetAdState(AdState.AdPlaying);
        }

        private void HandleOnAdClosed(object? sender, EventArgs args)
        {
            if (sender != interstitial) return;
            // Closing counts as success without a look at isPlay, unlike the rewarded slots, which
            // have a reward to wait for.
            SetAdState(AdState.AdSucceed);
            Log.Info("关闭插屏广告");
            isPlay = false;
            DestroyAd();
            Load();
        }

        private void HandleOnAdLeavingApplication(object? sender, EventArgs args)
        {
            if (sender != interstitial) return;
            Log.Info("插页广告播放完成，点击App后");
        }

        private void HandleOnPaidEvent(object? sender, AdValueEventArgs args)
        {
            if (sender != interstitial) return;
            Log.Info("在广告预计可赚钱时调用");
        }

        private void DestroyAd()
        {
            interstitial?.Destroy();
            // Clearing the field also makes the sender checks reject the destroyed ad.
            interstitial = null;
        }
    }
}
