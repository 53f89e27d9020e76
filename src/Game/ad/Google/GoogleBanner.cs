using System.Collections;
using Ad.Data;
using Ad.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Ad.Google
{
    /// <summary>
    /// The banner slot. Its banner view loads hidden right after creation and after every hide, close
    /// or failure. A show before the first load has finished waits for it in a routine of the routine
    /// registry, under the slot's key.
    /// </summary>
    public class GoogleBanner : GoogleAdBase, IGoogleAd
    {
        public BannerAd? bannerView;
        public BannerPosition pos = BannerPosition.Bottom;
        public bool isLoadOk;

        // This slot's own waiting shows; in test mode several slots share one group name.
        private readonly List<Routine> waitingShows = new();

        public GoogleBanner(string key, bool isTest) : base(key, isTest)
        {
            Init(AdType.Banner);
        }

        public void Load()
        {
            if (!dictID.TryGetValue(adkey, out var unitId))
            {
                Log.Info(string.Format("GoogleBanner广告位:{0}为空", adkey));
                return;
            }
            Log.Info("谷歌Banner广告初始化成功:" + adkey);
            var adUnitId = unitId.Trim();
            // A view replaced here would stay alive with nothing able to hide it again.
            DestroyView();
            bannerView = new BannerAd(adUnitId, BannerSize.Standard, BannerPosition.Bottom);
            bannerView.Loaded += HandleOnAdLoaded;
            bannerView.FailedToLoad += HandleOnAdFailedToLoad;
            bannerView.Opening += HandleOnAdOpened;
            bannerView.Closed += HandleOnAdClosed;
            bannerView.LeavingApplication += HandleOnAdLeavingApplication;
            bannerView.LoadAd(CreateAdRequest());
            bannerView.Hide();
        }

        public void Show(AdStateCallback? callback)
        {
            this.callback = callback;
            if (bannerView == null) return;
            if (!AdTool.Instance.IsNetwork())
            {
                SetAdState(AdState.NoNetwork);
                Log.Info("GoogleBanner无网络连接，请稍后再试～");
                return;
            }
            if (!isLoadOk)
            {
                SetAdState(AdState.AdDefeated);
                waitingShows.RemoveAll(r => r.IsDone);
                waitingShows.Add(CoroutinesManager.Instance.Open(adkey, AutoLoad(null), false));
                return;
            }
            SetAdState(AdState.AdEnter);
            bannerView.Show();
            isPlay = true;
        }

        /// <summary>The deferred show: puts the banner up at the stored position once it has loaded.</summary>
        public IEnumerator AutoLoad(Action? onFinish)
        {
            yield return new WaitUntil(Loaded);
            SetAdState(AdState.AdEnter);
            bannerView!.Show();
            bannerView.SetPosition(pos);
            isPlay = true;
            onFinish?.Invoke();
        }

        public bool Loaded() => isLoadOk && bannerView != null;

        public void Hide()
        {
            if (bannerView == null)
            {
                Log.Info("GoogleBanner对象为空！");
                return;
            }
            // The screen that asked is gone: a show still waiting for the load must not put the
            // banner up over the next screen.
            CancelWaitingShows();
            bannerView.Hide();
            DestroyView();
            isPlay = false;
            Load();
            SetAdState(AdState.AdExit);
        }

        public void SetAdPosition(BannerPosition pos)
        {
            this.pos = pos;
            bannerView?.SetPosition(pos);
        }

        private void HandleOnAdLoaded(object? sender, EventArgs args)
        {
            if (sender != bannerView) return;
            Log.Info("Banner加载完成");
            SetAdState(AdState.AdPlaying);
            SetAdState(AdState.AdSucceed);
            isLoadOk = true;
        }

        private void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args)
        {
            if (sender != bannerView) return;
            Log.Info("Banner加载失败" + args.Message);
            isPlay = false;
            DestroyView();
            isLoadOk = false;
            Load();
        }

        private void HandleOnAdOpened(object? sender, EventArgs args)
        {
            if (sender != bannerView) return;
            Log.Info("Banner广告被点击打开");
        }

        private void HandleOnAdClosed(object? sender, EventArgs args)
        {
            if (sender != bannerView) return;
            SetAdState(AdState.AdExit);
            Log.Info("Banner被关闭");
            isPlay = false;
            // A closed banner is still on screen; let go of it only once it is gone.
            DestroyView();
            isLoadOk = false;
            Load();
        }

        private void HandleOnAdLeavingApplication(object? sender, EventArgs args)
        {
            if (sender != bannerView) return;
            Log.Info("Banner被点击，打开商城");
        }

        private void DestroyView()
        {
            bannerView?.Destroy();
            bannerView = null;
        }

        private void CancelWaitingShows()
        {
            waitingShows.RemoveAll(r => r.IsDone);
            if (waitingShows.Count == 0) return;
            var registry = CoroutinesManager.Instance;
            foreach (var r in waitingShows) registry.Close(adkey, r);
            waitingShows.Clear();
        }
    }
}
