namespace KvzTower.Engine.Ads;

/// <summary>
/// Switches for tests and for trying the game's ad handling on a desktop: failed loads and shows,
/// going offline, timing, closing an ad early, and reports of what is loading and on screen. They
/// belong to one world; a fresh world starts with a working, online network.
/// </summary>
public sealed class AdNetworkControls
{
    private readonly AdRuntime runtime;
    private readonly Dictionary<AdFormat, Queue<string>> nextLoadFailures = new();
    private readonly Dictionary<AdFormat, string> allLoadFailures = new();
    private readonly Dictionary<AdFormat, Queue<string>> nextShowFailures = new();
    private readonly List<AdLoadRecord> requests = new();

    internal AdNetworkControls(AdRuntime runtime) => this.runtime = runtime;

    /// <summary>Loads answer on the next frame instead of after their usual delay.</summary>
    public bool InstantLoads { get; set; }

    /// <summary>When set, every load takes this long instead of its format's usual time.</summary>
    public float? LoadSeconds { get; set; }

    /// <summary>How long a rewarded ad must stay on screen to earn its reward.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>How long an interstitial keeps its close button locked.</summary>
    public float InterstitialCloseDelay { get; set; } = 2f;

    public static float DefaultLoadSeconds(AdFormat format) => format switch
    {
        AdFormat.Banner => 0.6f,
        AdFormat.Interstitial => 1.0f,
        AdFormat.Rewarded => 1.2f,
        _ => 1.4f,
    };

    public float LoadSecondsFor(AdFormat format) => InstantLoads ? 0f : LoadSeconds ?? DefaultLoadSeconds(format);

    /// <summary>The next loads of a format that are requested fail with the message.</summary>
    public void FailNextLoads(AdFormat format, int count, string message = "No fill")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var q = QueueOf(nextLoadFailures, format);
        for (int i = 0; i < count; i++) q.Enqueue(message);
    }

    /// <summary>Every load of a format fails until <see cref="ClearFailures"/>.</summary>
    public void FailAllLoads(AdFormat format, string message = "No fill") => allLoadFailures[format] = message;

    /// <summary>The next shows of a rewarded format fail with the message.</summary>
    public void FailNextShows(AdFormat format, int count, string message = "The ad could not be shown")
    {
        // Only these formats have an event that could tell the game.
        if (format is not (AdFormat.Rewarded or AdFormat.RewardedInterstitial))
            throw new ArgumentException($"{format} ads have no show-failure event", nameof(format));
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var q = QueueOf(nextShowFailures, format);
        for (int i = 0; i < count; i++) q.Enqueue(message);
    }

    public void ClearFailures()
    {
        nextLoadFailures.Clear();
        allLoadFailures.Clear();
        nextShowFailures.Clear();
    }

    /// <summary>The platform reports no internet; loads that answer from now on fail.</summary>
    public void GoOffline() => runtime.World.Reachability = NetworkReachability.NotReachable;

    public void GoOnline() => runtime.World.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Closes the full-screen ad on screen at once, as the viewer's close would; false when there is none.</summary>
    public bool CloseFullScreenAd()
    {
        if (runtime.Presentations.Count == 0 || !runtime.Presentations[0].Started) return false;
        runtime.Presentations[0].ForceClose();
        return true;
    }

    /// <summary>Comes back from the page a tapped banner opened; false when none is open.</summary>
    public bool LeaveLandingPage()
    {
        var page = runtime.OpenLanding;
        if (page == null) return false;
        page.Back();
        return true;
    }

    public bool IsLandingPageOpen => runtime.OpenLanding != null;

    /// <summary>Banners on screen in creation order, then the full-screen ad on screen.</summary>
    public IReadOnlyList<AdOnScreen> OnScreen
    {
        get
        {
            var list = new List<AdOnScreen>();
            foreach (var b in runtime.Banners)
                if (b.IsOnScreen) list.Add(new AdOnScreen(AdFormat.Banner, b.AdUnitId, b.Position));
            if (runtime.Presentations.Count > 0 && runtime.Presentations[0].Started)
                list.Add(new AdOnScreen(runtime.Presentations[0].Format, runtime.Presentations[0].AdUnitId, null));
            return list;
        }
    }

    /// <summary>Every load asked for in this world, oldest first.</summary>
    public IReadOnlyList<AdLoadRecord> Requests => requests;

    /// <summary>Loads and delayed events not yet answered.</summary>
    public int PendingCount => runtime.Timers.Count;

    internal void RecordRequest(AdFormat format, string adUnitId, AdRequest request) =>
        requests.Add(new AdLoadRecord(format, adUnitId, request.Keywords.ToArray()));

    internal string? TakeLoadFailure(AdFormat format)
    {
        if (nextLoadFailures.TryGetValue(format, out var q) && q.Count > 0) return q.Dequeue();
        return allLoadFailures.TryGetValue(format, out var m) ? m : null;
    }

    internal string? TakeShowFailure(AdFormat format) =>
        nextShowFailures.TryGetValue(format, out var q) && q.Count > 0 ? q.Dequeue() : null;

    private static Queue<string> QueueOf(Dictionary<AdFormat, Queue<string>> map, AdFormat format)
    {
        if (!map.TryGetValue(format, out var q)) map[format] = q = new Queue<string>();
        return q;
    }
}
