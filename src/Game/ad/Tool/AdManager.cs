using Ad.Data;
using Ad.Google;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Ad.Tool
{
    /// <summary>
    /// The one advertising object the game sees: started once at boot, then asked by the screens to
    /// show and hide ads by ad key. It honours the ad-suppression flags of the preference store (a flag
    /// suppresses only when it is 1) and never tells the player anything.
    /// </summary>
    public class AdManager : SingletonClass<AdManager>
    {
        public const string ISCLEARADBANNER = "isClearAdBanner";
        public const string ISCLEARADREWARD = "isClearAdReward";
        public const string ISCLEARADINTERSTITIAL = "isClearAdInterstitial";
        public const string ISCLEARALLAD = "isClearAllAd";
        public const string ISCLEARADREWARDEDINTERSTITIAL = "isClearAdRewardedInterstitial";

        public bool isTest;
        public PlatformType platformType = PlatformType.Null;
        public IAdManager? iad;
        public int isClearAdBanner;
        public int isClearAdReward;
        public int isClearAdInterstitial;
        public int isClearAdRewardedInterstitial;
        public int isClearAllAd;

        private LoadJsonFiles? loader;
        private string? initError;

        /// <summary>
        /// Why advertising did not start (the ad unit file and the reason), for the loading screen to
        /// show; null while it is starting or once it has started.
        /// </summary>
        public string? lastInitError => initError ?? loader?.lastError;

        /// <summary>Starts advertising with the ad unit file AndroidAdID; onfinish runs once it is up.</summary>
        public void Init(int index, bool isTest, Action? onfinish) => DataInit(AdIDFileName.AndroidAdID, index, isTest, onfinish);

        protected virtual void DataInit(AdIDFileName name, int index, bool isTest, Action? onfinish)
        {
            var fileName = name.ToString();
            loader = LoadJsonFiles.Instance;
            loader.InitJson(fileName, () =>
            {
                initError = null;
                platformType = (PlatformType)index;
                Log.Info("1类型：" + platformType);
                this.isTest = isTest;
                try
                {
                    PlatformTypeCheack(platformType);
                }
                catch (Exception e)
                {
                    // Boot waits for the completion, which never comes; the loading screen shows this line.
                    initError = $"The ad unit file {fileName}.json cannot be used: {e.Message}";
                    Log.Warning(initError);
                    return;
                }
                isClearAdBanner = PlayerPrefs.GetInt(ISCLEARADBANNER, 0);
                isClearAdInterstitial = PlayerPrefs.GetInt(ISCLEARADINTERSTITIAL, 0);
                isClearAdReward = PlayerPrefs.GetInt(ISCLEARADREWARD, 0);
                isClearAllAd = PlayerPrefs.GetInt(ISCLEARALLAD, 0);
                isClearAdRewardedInterstitial = PlayerPrefs.GetInt(ISCLEARADREWARDEDINTERSTITIAL, 0);
                onfinish?.Invoke();
            });
        }

        protected virtual void PlatformTypeCheack(PlatformType type)
        {
            switch (type)
            {
                case PlatformType.Google:
                    iad = new GoogleManager(isTest);
                    break;
                default:
                    // TouTiao has no manager in this game; without one every request is refused.
                    break;
            }
        }

        /// <summary>True when no ad may be shown at all.</summary>
        protected virtual bool CheackAdCondition()
        {
            if (iad == null)
            {
                Log.Info("平台对象为空");
                return true;
            }
            if (isClearAllAd == 1)
            {
                Log.Info("充值去除广告了，不再显示广告");
                return true;
            }
            return false;
        }

        public void ShowAdBanner(string key, BannerPosition pos, AdStateCallback? callback)
        {
            if (CheackAdCondition() || isClearAdBanner == 1) return;
            iad!.ShowBanner(key, pos, callback);
        }

        public void HideAdBanner()
        {
            if (iad == null || isClearAdBanner == 1 || isClearAllAd == 1) return;
            iad.HideBanner();
        }

        public void ShowAdReward(string key, AdStateCallback? callback)
        {
            if (iad == null || isClearAdReward == 1 || isClearAllAd == 1) return;
            iad.ShowReward(key, callback);
        }

        public void HideAdReward()
        {
            if (iad == null || isClearAdReward == 1 || isClearAllAd == 1) return;
            iad.HideReward();
        }

        public void ShowAdInterstitial(string key, AdStateCallback? callback)
        {
            if (iad == null || isClearAdInterstitial == 1 || isClearAllAd == 1) return;
            iad.ShowInterstitial(key, callback);
        }

        public void HideAdInterstitial()
        {
            if (iad == null || isClearAdInterstitial == 1 || isClearAllAd == 1) return;
            iad.HideInterstitial();
        }

        public void ShowRewardedInterstitial(string key, AdStateCallback? callback)
        {
            if (CheackAdCondition() || isClearAdRewardedInterstitial == 1) return;
            iad!.ShowRewardedInterstitial(key, callback);
        }

        public void ClearAdBanner(Action? action = null)
        {
            HideAdBanner();
            isClearAdBanner = 1;
            PlayerPrefs.SetInt(ISCLEARADBANNER, 1);
            action?.Invoke();
        }

        public void RegainAdBanner(Action? action = null)
        {
            isClearAdBanner = 0;
            PlayerPrefs.SetInt(ISCLEARADBANNER, 0);
            action?.Invoke();
        }

        public void ClearAdReward(Action? action = null)
        {
            HideAdReward();
            isClearAdReward = 1;
            PlayerPrefs.SetInt(ISCLEARADREWARD, 1);
            action?.Invoke();
        }

        public void RegainAdReward(Action? action = null)
        {
            isClearAdReward = 0;
            PlayerPrefs.SetInt(ISCLEARADREWARD, 0);
            action?.Invoke();
        }

        public void ClearAdInterstitial(Action? action = null)
        {
            HideAdInterstitial();
            isClearAdInterstitial = 1;
            PlayerPrefs.SetInt(ISCLEARADINTERSTITIAL, 1);
            action?.Invoke();
        }

        public void RegainAdInterstitial(Action? action = null)
        {
            isClearAdInterstitial = 0;
            PlayerPrefs.SetInt(ISCLEARADINTERSTITIAL, 0);
            action?.Invoke();
        }

        public void ClearAdRewardedInterstitial(Action? action = null)
        {
            isClearAdRewardedInterstitial = 1;
            PlayerPrefs.SetInt(ISCLEARADREWARDEDINTERSTITIAL, 1);
            action?.Invoke();
        }

        public void RegainAdRewardedInterstitial(Action? action = null)
        {
            isClearAdRewardedInterstitial = 0;
            PlayerPrefs.SetInt(ISCLEARADREWARDEDINTERSTITIAL, 0);
            action?.Invoke();
        }

        /// <summary>Hides what is up and suppresses every format; the rewarded-interstitial flag is not stored.</summary>
        public void ClearAllAd(Action? action = null)
        {
            HideAdReward();
            HideAdBanner();
            HideAdInterstitial();
            isClearAdBanner = 1;
            isClearAdReward = 1;
            isClearAdInterstitial = 1;
            isClearAdRewardedInterstitial = 1;
            PlayerPrefs.SetInt(ISCLEARADBANNER, 1);
            PlayerPrefs.SetInt(ISCLEARADREWARD, 1);
            PlayerPrefs.SetInt(ISCLEARADINTERSTITIAL, 1);
            action?.Invoke();
        }

        /// <summary>Allows banners, rewarded ads and interstitials again; rewarded interstitials stay as they are.</summary>
        public void RegainAllAd(Action? action = null)
        {
            isClearAdBanner = 0;
            isClearAdReward = 0;
            isClearAdInterstitial = 0;
            PlayerPrefs.SetInt(ISCLEARADBANNER, 0);
            PlayerPrefs.SetInt(ISCLEARADREWARD, 0);
            PlayerPrefs.SetInt(ISCLEARADINTERSTITIAL, 0);
            action?.Invoke();
        }
    }
}
