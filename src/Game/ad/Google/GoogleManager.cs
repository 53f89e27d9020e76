/*
 * Creates and drives the ad slots of four formats. The constructor configures and starts the SDK,
 * then calls InitAdData per format, which reads the ad keys from LoadJsonFiles and has the Load
 * methods create, store and load the slots. Later a Show method finds a slot by key, makes it
 * current for its format and hands it the callback; hiding takes no key and works on the current
 * slot. The ad unit file must be read before construction, so AdManager builds this object in the
 * InitJson callback.
 */
using Ad.Data;
using Ad.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Ad.Google
{
    /// <summary>
    /// The binding to Google's ad network: configures and starts the SDK, makes one slot per ad key of
    /// the ad unit file and serves the facade's requests by key. The slots made here are the only ones
    /// of the run; the current slot of a format follows the last one made or shown.
    /// </summary>
    public class GoogleManager : IAdManager
    {
        public bool isTest;
        public IGoogleAd? banner;
        public IGoogleAd? reward;
        public IGoogleAd? interstitial;
        public IGoogleAd? appOpen;
        public IGoogleAd? rewardedInterstitial;
        public Dictionary<string, IGoogleAd> dict_Banner;
        public Dictionary<string, IGoogleAd> dict_Reward;
        public Dictionary<string, IGoogleAd> dict_Interstitial;
        public Dictionary<string, IGoogleAd> dict_RewardedInterstitial;

        public GoogleManager(bool istest)
        {
            dict_Banner = new Dictionary<string, IGoogleAd>();
            dict_Reward = new Dictionary<string, IGoogleAd>();
            dict_Interstitial = new Dictionary<string, IGoogleAd>();
            dict_RewardedInterstitial = new Dictionary<string, IGoogleAd>();
            // The dictionaries and isTest must be set before the InitAdData calls below, which
            // fill the dictionaries and pass isTest to each new slot.
            isTest = istest;

            AdNetwork.SetiOSAppPauseOnBackground(true);
            // Test devices are registered whatever the mode; test mode only picks the "Test" units.
            var deviceIds = new List<string> { "SIMULATOR", LoadJsonFiles.Instance.GetStrByKey("DeviceID") };
            // This comes before the slots are made, so their first ad requests already fall under
            // it.
            AdNetwork.SetRequestConfiguration(new AdRequestConfiguration
            {
                TagForChildDirectedTreatment = ChildDirectedTag.Unspecified,
                TestDeviceIds = deviceIds,
            });
            AdNetwork.Initialize(HandleInitCompleteAction);

            // The slots start loading now; nothing waits for the SDK to finish starting.
            InitAdData(AdType.Banner);
            InitAdData(AdType.Reward);
            InitAdData(AdType.Interstitial);
            InitAdData(AdType.RewardedInterstitial);
        }

        public void HandleInitCompleteAction(AdNetworkStatus initstatus)
        {
            AdNetwork.RunOnMainThread(() => { });
        }

        public void InitAdData(AdType type)
        {
            // The range check relies on the four formats lying between Banner and
            // RewardedInterstitial in AdType; reordering that enum could silently shut a format
            // out.
            if (type < AdType.Banner || type > AdType.RewardedInterstitial) return;
            var rows = LoadJsonFiles.Instance.GetObjectsByKeys<string>(type.ToString());
            for (int i = 0; i < rows.Length; i++)
            {
                var row = rows[i];
                // The exception leaves the constructor, so AdManager gets no manager, keeps the
                // message in initError and does not run onfinish. Rows are counted from 1: an
                // empty rows[2] for banners is reported as Row 3 under "Banner".
                if (row == null || row.Length == 0)
                    throw new InvalidDataException($"Row {i + 1} under \"{type}\" has no ad key");
                switch (type)
                {
                    case AdType.Banner: LoadBanner(row[0]); break;
                    case AdType.Reward: LoadReward(row[0]); break;
                    case AdType.Interstitial: LoadInterstitial(row[0]); break;
                    case AdType.RewardedInterstitial: LoadRewardedInterstitial(row[0]); break;
                }
            }
        }

        public void LoadBanner(string key)
        {
            // A repeated key must not reach Add, which throws on a duplicate.
            if (!dict_Banner.ContainsKey(key))
            {
                Log.Info("新加载Key=" + key);
                // The new slot also becomes current: after rows a and b, HideBanner would act on b
                // until a show picks another.
                banner = new GoogleBanner(key, isTest);
                dict_Banner.Add(key, banner);
            }
            banner?.Load();
        }

        public void LoadReward(string key)
        {
            if (!dict_Reward.ContainsKey(key))
            {
                Log.Info("新加载Key=" + key);
                reward = new GoogleReward(key, isTest);
                dict_Reward.Add(key, reward);
            }
            reward?.Load();
        }

        public void LoadInterstitial(string key)
        {
            if (!dict_Interstitial.ContainsKey(key))
            {
                Log.Info("新加载Key=" + key);
                interstitial = new GoogleInterstitial(key, isTest);
                dict_Interstitial.Add(key, interstitial);
            }
            interstitial?.Load();
        }

        public void LoadRewardedInterstitial(string key)
        {
            if (!dict_RewardedInterstitial.ContainsKey(key))
            {
                Log.Info("新加载Key=" + key);
                rewardedInterstitial = new GoogleRewardedInterstitial(key, isTest);
                dict_RewardedInterstitial.Add(key, rewardedInterstitial);
            }
            rewardedInterstitial?.Load();
        }

        /// <summary>
        /// For an unknown key or a slot already in use the callback is dropped without any state,
        /// so callers cannot count on hearing back.
        /// </summary>
        public void ShowBanner(string key, BannerPosition pos, AdStateCallback? callback)
        {
            if (!dict_Banner.TryGetValue(key, out var slot))
            {
                Log.Info("不存在Key=" + key);
                return;
            }
            // Set before the in-use check, so that HideBanner reaches this slot even when no new
            // show starts.
            banner = slot;
            if (slot.IsPlaying())
            {
                Log.Info("谷歌Banner已经打开");
                return;
            }
            slot.Show(callback);
            slot.SetAdPosition(pos);
        }

        public void HideBanner()
        {
            if (banner == null)
            {
                Log.Info("谷歌Banner对象为空");
                return;
            }
            banner.Hide();
            // Only the current reference goes; the slot stays in dict_Banner, and a later
            // ShowBanner makes it current again.
            banner = null;
        }

        public void ShowReward(string key, AdStateCallback? callback)
        {
            if (!dict_Reward.TryGetValue(key, out var slot))
            {
                Log.Info("不存在Key=" + key);
                return;
            }
            reward = slot;
            if (slot.IsPlaying())
            {
                Log.Info("谷歌Reward已经打开");
                return;
            }
            // GoogleReward tells the outcome through the callback's states when the ad closes:
            // AdSucceed if the reward was earned, AdExit if not.
            slot.Show(callback);
        }

        public void HideReward()
        {
            if (reward == null)
            {
                Log.Info("谷歌Reward对象为空");
                return;
            }
            // The slot stays current here, unlike a hidden banner.
            reward.Hide();
        }

        public void ShowInterstitial(string key, AdStateCallback? callback)
        {
            if (!dict_Interstitial.TryGetValue(key, out var slot))
            {
                Log.Info("不存在Key=" + key);
                return;
            }
            interstitial = slot;
            if (slot.IsPlaying())
            {
                Log.Info("谷歌Interstitial广告已经打开");
                return;
            }
            slot.Show(callback);
        }

        public void HideInterstitial()
        {
            if (interstitial == null)
            {
                Log.Info("谷歌Interstitial对象为空");
                return;
            }
            // GoogleInterstitial.Hide starts the next load itself, so clearing the reference below
            // does not stop the slot from refilling.
            interstitial.Hide();
            interstitial = null;
        }

        public void ShowRewardedInterstitial(string key, AdStateCallback? callback)
        {
            // Keys are looked up per format: one listed only under Reward is unknown here.
            if (!dict_RewardedInterstitial.TryGetValue(key, out var slot))
            {
                Log.Info("不存在Key=" + key);
                return;
            }
            rewardedInterstitial = slot;
            if (slot.IsPlaying())
            {
                Log.Info("谷歌RewardedInterstitial已经打开");
                return;
            }
            // The slot opens only an ad that has already arrived; otherwise it sets AdDefeated and
            // starts a load for a later try.
            slot.Show(callback);
        }

        public void HideRewardedInterstitial()
        {
        }
    }
}
