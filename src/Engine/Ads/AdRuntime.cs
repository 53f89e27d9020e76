namespace KvzTower.Engine.Ads;

/// <summary>
/// The network's state for one world: settings, pending loads, the banners, the full-screen ads
/// waiting for or holding the screen, and the overlay they are drawn on. A fresh world gets a fresh one.
/// </summary>
internal sealed class AdRuntime
{
    public const int OverlaySortingOrder = 10000;
    public const string OverlayName = "AdOverlay";

    /// <summary>The current world's network, made when first asked for.</summary>
    public static AdRuntime Current => World.Current.Services.Get(static w => new AdRuntime(w));

    private SceneObject? overlay;
    private SceneObject? bannerLayer;
    private LandingPage? landingPage;

    private AdRuntime(World world)
    {
        World = world;
        Controls = new AdNetworkControls(this);
    }

    public World World { get; }
    public AdNetworkControls Controls { get; }
    public AdTimers Timers { get; } = new();
    public bool Initialized { get; set; }
    public AdRequestConfiguration Configuration { get; set; } = new();
    public bool PauseOnBackground { get; set; }

    public List<BannerAd> Banners { get; } = new();
    private readonly List<BannerAd> syncing = new();

    /// <summary>Full-screen ads in the order they were shown; only the first one is on screen.</summary>
    public List<FullScreenPresentation> Presentations { get; } = new();

    public LandingPage? OpenLanding => landingPage is { IsOpen: true } ? landingPage : null;

    /// <summary>Test creatives are served to registered test devices; a desktop counts as a simulator.</summary>
    public bool ServesTestCreatives => Configuration.TestDeviceIds.Contains("SIMULATOR");

    public SceneObject Overlay
    {
        get
        {
            EnsureOverlay();
            return overlay!;
        }
    }

    public SceneObject BannerLayer
    {
        get
        {
            EnsureOverlay();
            return bannerLayer!;
        }
    }

    public void EnsureOverlay()
    {
        if (overlay != null && !overlay.IsDestroyed) return;
        overlay = HouseAdViews.BuildOverlay(OverlayName, OverlaySortingOrder, out bannerLayer);
    }

    public void Tick(float deltaTime)
    {
        Timers.Tick(deltaTime, World.Clock.FrameCount);
        // A banner's view may be rebuilt meanwhile: the pass walks a copy, kept from frame to frame.
        syncing.Clear();
        syncing.AddRange(Banners);
        foreach (var b in syncing) b.SyncView();
        if (Presentations.Count == 0) return;
        var front = Presentations[0];
        if (!front.Started)
        {
            if (front.QueuedFrame < World.Clock.FrameCount) front.Begin(Overlay);
        }
        else front.Tick(deltaTime);
    }

    /// <summary>
    /// A key reaches what the network has on screen before any window: Escape and Enter (the gamepad's B
    /// and A) press the close button of the full-screen ad in front, or the landing page's way back, as a
    /// tap on it would, so a locked close button stays locked. While a full-screen ad or the page is up
    /// they go no further; true when the key was taken.
    /// </summary>
    public static bool TakeKey(World world, Key key)
    {
        if (key is not (Key.Escape or Key.Enter) || world.Services.Find<AdRuntime>() is not { } current) return false;
        var page = current.OpenLanding;
        var front = current.Presentations.Count > 0 && current.Presentations[0].Started ? current.Presentations[0] : null;
        if (front?.CloseButton is { } close) world.Input.Press(close);
        else if (page?.BackButton is { } back) world.Input.Press(back);
        else return false;
        return true;
    }

    public void ScheduleLoad(AdFormat format, string adUnitId, AdRequest request, Action onLoaded, Action<string> onFailed)
    {
        EnsureOverlay();
        Controls.RecordRequest(format, adUnitId, request);
        var forced = Controls.TakeLoadFailure(format);
        Timers.After(Controls.LoadSecondsFor(format), () =>
        {
            // Reachability is read when the answer would arrive, as a real request would find out.
            string? failure = World.Reachability == NetworkReachability.NotReachable
                ? "Network error: the device has no internet connection"
                : forced ?? (IsValidAdUnitId(adUnitId) ? null : $"Invalid ad unit id '{adUnitId}'");
            if (failure == null) onLoaded();
            else onFailed(failure);
        });
    }

    /// <summary>House unit ids read "house-format-n"; anything else is not a unit of this network.</summary>
    public static bool IsValidAdUnitId(string adUnitId) =>
        adUnitId.StartsWith("house-", StringComparison.Ordinal) && adUnitId.Length > "house-".Length && !adUnitId.Any(char.IsWhiteSpace);

    public void Present(FullScreenPresentation p)
    {
        EnsureOverlay();
        p.QueuedFrame = World.Clock.FrameCount;
        Presentations.Add(p);
    }

    public void Remove(FullScreenPresentation p) => Presentations.Remove(p);

    public void OpenLandingPage(BannerAd banner)
    {
        if (OpenLanding != null) return;
        landingPage = new LandingPage(banner, Overlay);
    }
}
