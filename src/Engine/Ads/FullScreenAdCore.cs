namespace KvzTower.Engine.Ads;

/// <summary>
/// What every full-screen format shares: one ad unit, one load at a time, one show per loaded ad.
/// A destroyed ad raises nothing more.
/// </summary>
internal sealed class FullScreenAdCore
{
    private readonly AdRuntime runtime;
    private int loadGeneration;
    private bool shown;
    private FullScreenPresentation? presentation;

    public FullScreenAdCore(AdFormat format, string adUnitId)
    {
        runtime = AdRuntime.Current;
        Format = format;
        AdUnitId = adUnitId;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }
    public AdRuntime Runtime => runtime;

    public void Load(AdRequest request, Action loaded, Action<string> failed)
    {
        if (IsDestroyed) return;
        int generation = ++loadGeneration;
        runtime.ScheduleLoad(Format, AdUnitId, request,
            () =>
            {
                if (IsDestroyed || generation != loadGeneration) return;
                IsLoaded = true;
                shown = false;
                loaded();
            },
            message =>
            {
                if (IsDestroyed || generation != loadGeneration) return;
                IsLoaded = false;
                failed(message);
            });
    }

    /// <summary>Null when the ad can go on screen now; otherwise why it cannot.</summary>
    public string? WhyNotShowable()
    {
        if (IsDestroyed) return "The ad was destroyed";
        if (shown) return "The ad has already been shown";
        if (!IsLoaded) return "The ad has not loaded yet";
        return runtime.Controls.TakeShowFailure(Format);
    }

    public void Present(FullScreenPresentation p)
    {
        IsLoaded = false;
        shown = true;
        presentation = p;
        runtime.Present(p);
    }

    /// <summary>Show failures are raised from the frame loop like every other event.</summary>
    public void ReportLater(Action raise) => runtime.Timers.After(0, () =>
    {
        if (!IsDestroyed) raise();
    });

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoaded = false;
        presentation?.Dismiss();
    }
}
