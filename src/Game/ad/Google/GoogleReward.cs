using Ad.Data;
using Ad.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Ad.Google
{
    /// <summary>
    /// The rewarded slot. The ad is in use from its show until the reward is earned; closing it while
    /// still in use means the viewer left early and is reported as <see cref="AdState.AdExit"/>.
    /// </summary>
    public class GoogleReward : GoogleAdBase, IGoogleAd
    {
        public RewardedAd? rewardedAd;

        public GoogleReward(string key, bool isTest) : base(key, isTest)
        {
            Init(AdType.Reward);
        }

        public void Load()
        {
            if (!dictID.TryGetValue(adkey, out var unitId))
            {
                Log.Info("谷歌不存在位置：" + adkey + "的激励广告");
                return;
            }
            Log.Info("谷歌激励广告初始化成功：" + adkey);
            var adUnitId = unitId.Trim();
            rewardedAd = new RewardedAd(adUnitId);
            if (rewardedAd.IsLoaded()) return;
            rewardedAd.Loaded += HandleRewardedAdLoaded;
            rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
            rewardedAd.Opening += HandleRewardedAdOpening;
            rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
            rewardedAd.EarnedReward += HandleUserEarnedReward;
            rewardedAd.Closed += HandleRewardedAdClosed;
            rewardedAd.LoadAd(CreateAdRequest());
        }

        public void Show(AdStateCallback? callback)
        {
            this.callback = callback;
            SetAdState(AdState.AdEnter);
            if (!AdTool.Instance.IsNetwork())
            {
                SetAdState(AdState.NoNetwork);
                Log.Info("GoogleReward无网络连接，请稍后再试～");
                return;
            }
            if (rewardedAd == null || !rewardedAd.IsLoaded())
            {
                SetAdState(AdState.AdDefeated);
                Log.Info("谷歌激励广告加载失败，请重新尝试");
                Load();
                return;
            }
            rewardedAd.Show();
            Log.Info("打开谷歌激励广告");
            isPlay = true;
        }

        public void Hide()
        {
            if (rewardedAd == null)
            {
                Log.Info("GoogleReward对象为空！");
                return;
            }
            SetAdState(AdState.AdExit);
            rewardedAd = null;
            // The slot has let go of its ad, so it is no longer in use: its events are ignored from
            // now on and would never end the use otherwise.
            isPlay = false;
        }

        public void SetAdPosition(BannerPosition pos)
        {
        }

        // Events of an ad this slot has already let go of are not its concern any more: a dropped ad
        // closing later must not report a reward for the slot's next ad.
        private void HandleRewardedAdLoaded(object? sender, EventArgs args)
        {
            if (sender != rewardedAd) return;
            Log.Info("谷歌激励广告加载成功:" + adkey);
        }

        private void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
        {
            if (sender != rewardedAd) return;
            isPlay = false;
            Log.Info("谷歌激励广告加载失败" + args.Message);
        }

        private void HandleRewardedAdOpening(object? sender, EventArgs args)
        {
            if (sender != rewardedAd) return;
            SetAdState(AdState.AdPlaying);
            Log.Info("谷歌激励广告铺满全屏");
        }

        private void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
        {
            if (sender != rewardedAd) return;
            isPlay = false;
            Log.Info("谷歌激励广告显示失败" + args.Message);
            rewardedAd = null;
            Load();
        }

        private void HandleUserEarnedReward(object? sender, AdReward reward)
        {
            if (sender != rewardedAd) return;
            isPlay = false;
            Log.Info("谷歌激励广告观看完毕，可领取奖励");
        }

        private void HandleRewardedAdClosed(object? sender, EventArgs args)
        {
            if (sender != rewardedAd) return;
            if (isPlay)
            {
                Log.Info("显示未完成，谷歌激励广告被关闭");
                SetAdState(AdState.AdExit);
            }
            else
            {
                Log.Info("显示完成，谷歌激励广告被关闭");
                SetAdState(AdState.AdSucceed);
            }
            isPlay = false;
            rewardedAd = null;
            Load();
        }
    }
}
