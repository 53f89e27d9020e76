namespace KvzTower.Engine.Ads;

/// <summary>
/// One full-screen ad on screen: it covers the canvas, counts down, and closes on its close button.
/// Rewarded formats may be closed at any time and earn their reward when the countdown ends; an
/// interstitial can be closed once its short lock has passed.
/// </summary>
internal sealed class FullScreenPresentation
{
    private const float Tolerance = 1e-4f;

    private readonly AdRuntime runtime;
    private HouseAdViews.FullScreenView? view;
    private float elapsed;

    public FullScreenPresentation(AdRuntime runtime, AdFormat format, string adUnitId)
    {
        this.runtime = runtime;
        Format = format;
        AdUnitId = adUnitId;
        RewardSeconds = runtime.Controls.RewardSeconds;
        CloseDelay = runtime.Controls.InterstitialCloseDelay;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public float RewardSeconds { get; }
    public float CloseDelay { get; }
    public long QueuedFrame { get; set; }
    public bool Started { get; private set; }
    public bool Rewarded { get; private set; }
    public bool Ended { get; private set; }

    public bool IsRewardFormat => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
    public bool CanClose => IsRewardFormat || elapsed >= CloseDelay - Tolerance;

    public Action? Opened { get; init; }
    public Action? EarnedReward { get; init; }
    public Action? Closed { get; init; }
    public Action? LearnMore { get; init; }

    public void Begin(SceneObject overlay)
    {
        Started = true;
        view = HouseAdViews.BuildFullScreen(overlay, Format, runtime.ServesTestCreatives, Close, LearnMore);
        Refresh();
        if (Opened != null) AdEvents.Run(Opened);
    }

    public void Tick(float deltaTime)
    {
        if (Ended) return;
        elapsed += deltaTime;
        if (IsRewardFormat && !Rewarded && elapsed >= RewardSeconds - Tolerance)
        {
            Rewarded = true;
            if (EarnedReward != null) AdEvents.Run(EarnedReward);
        }
        if (!Ended) Refresh();
    }

    /// <summary>The ad's close button while the ad is on screen, for the keys that press it.</summary>
    public SceneObject? CloseButton => view is { Root.IsDestroyed: false } ? view.Close.gameObject : null;

    /// <summary>The viewer closes the ad; the next waiting full-screen ad follows.</summary>
    public void Close()
    {
        if (Ended || !CanClose) return;
        End();
        if (Closed != null) AdEvents.Run(Closed);
    }

    /// <summary>The closed event is the viewer's; a test or a shutdown may force the ad away.</summary>
    public void ForceClose()
    {
        if (Ended) return;
        End();
        if (Started && Closed != null) AdEvents.Run(Closed);
    }

    /// <summary>The ad object was destroyed: it leaves the screen without any event.</summary>
    public void Dismiss()
    {
        if (!Ended) End();
    }

    private void End()
    {
        Ended = true;
        runtime.Remove(this);
        if (view != null) SceneObject.Destroy(view.Root);
        view = null;
    }

    private void Refresh()
    {
        if (view == null) return;
        if (view.Root.IsDestroyed)
        {
            view = HouseAdViews.BuildFullScreen(runtime.Overlay, Format, runtime.ServesTestCreatives, Close, LearnMore);
        }
        view.Countdown.text = CountdownText();
        view.Close.interactable = CanClose;
        view.CloseImage.color = CanClose ? HouseAdCreative.CloseButton : HouseAdCreative.CloseButtonLocked;
    }

    private string CountdownText()
    {
        if (IsRewardFormat)
            return Rewarded ? "Reward earned! Close the ad to collect it." : $"Reward in {SecondsLeft(RewardSeconds)}";
        return CanClose ? "You can close this ad now" : $"You can close this ad in {SecondsLeft(CloseDelay)}";
    }

    private int SecondsLeft(float total) => Math.Max(1, (int)Math.Ceiling(total - elapsed - Tolerance));
}
