using System.Globalization;
using Ad.Data;
using Ad.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Ad.Google
{
    /// <summary>
    /// The rewarded-interstitial slot. Like the rewarded slot, dismissing the ad before the reward was
    /// earned is reported as <see cref="AdState.AdExit"/>.
    /// </summary>
    public class GoogleRewardedInterstitial : GoogleAdBase, IGoogleAd
    {
        public RewardedInterstitialAd? rewardedInterstitial;

        public GoogleRewardedInterstitial(string key, bool isTest) : base(key, isTest)
        {
            Init(AdType.RewardedInterstitial);
        }

        public void Load()
        {
            if (!dictID.TryGetValue(adkey, out var unitId))
            {
                Log.Info(string.Format("RewardedInterstitial广告位:{0}为空", adkey));
                return;
            }
            Log.Info("谷歌插页激励广告初始化成功：" + adkey);
            var adUnitId = unitId.Trim();
            RewardedInterstitialAd.Load(adUnitId, CreateAdRequest(), AdLoadCallback);
        }

        private void AdLoadCallback(RewardedInterstitialAd? ad, string? error)
        {
            if (error == null && ad != null)
            {
                Log.Info("激励插页广告事件注册");
                rewardedInterstitial = ad;
                ad.FailedToPresent += HandleAdFailedToPresent;
                ad.Presented += HandleAdDidPresent;
                ad.Dismissed += HandleAdDidDismiss;
                ad.Paid += HandlePaidEvent;
            }
            else
            {
                Log.Info("激励插页广告错误：" + error);
                rewardedInterstitial = null;
            }
        }

        public void Show(AdStateCallback? callback)
        {
            this.callback = callback;
            SetAdState(AdState.AdEnter);
            if (!AdTool.Instance.IsNetwork())
            {
                SetAdState(AdState.NoNetwork);
                Log.Info("GoogleRewardedInterstitial无网络连接，请稍后再试～");
                return;
            }
            if (rewardedInterstitial == null)
            {
                Log.Info("谷歌插页激励广告加载失败，请重新尝试");
                SetAdState(AdState.AdDefeated);
                Load();
                return;
            }
            rewardedInterstitial.Show(userEarnedRewardCallback);
            isPlay = true;
        }

        public void Hide()
        {
            if (rewardedInterstitial == null)
            {
                Log.Info("RewardedInterstitialAd对象为空！");
                return;
            }
            SetAdState(AdState.AdExit);
            rewardedInterstitial = null;
            // The slot has let go of its ad, so it is no longer in use: its events are ignored from
            // now on and would never end the use otherwise.
            isPlay = false;
        }

        public void SetAdPosition(BannerPosition pos)
        {
        }

        private void userEarnedRewardCallback(AdReward reward)
        {
            Log.Info("激励数量：" + reward.Amount.ToString(CultureInfo.InvariantCulture));
            isPlay = false;
        }

        private void HandleAdFailedToPresent(object? sender, AdErrorEventArgs args)
        {
            if (sender != rewardedInterstitial) return;
            Log.Info("插屏激励广告显示失败");
            isPlay = false;
            rewardedInterstitial = null;
            Load();
        }

        private void HandleAdDidPresent(object? sender, EventArgs args)
        {
            if (sender != rewardedInterstitial) return;
            Log.Info("插屏激励广告显示完成");
        }

        private void HandleAdDidDismiss(object? sender, EventArgs args)
        {
            if (sender != rewardedInterstitial) return;
            if (isPlay)
            {
                SetAdState(AdState.AdExit);
                Log.Info("播放未完成,关闭插屏激励广告");
            }
            else
            {
                SetAdState(AdState.AdSucceed);
                Log.Info("播放完成,关闭插屏激励广告");
            }
            isPlay = false;
            rewardedInterstitial = null;
            Load();
        }

        // The network is paid for the impression as soon as the ad is up; that is no sign that the
        // viewer watched it through, so only the earned reward ends the ad's use.
        private void HandlePaidEvent(object? sender, AdValueEventArgs args)
        {
            if (sender != rewardedInterstitial) return;
            Log.Info("插屏激励广告，有奖插播广告已收到付费活动");
        }
    }
}
