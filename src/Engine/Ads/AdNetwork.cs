namespace KvzTower.Engine.Ads;

/// <summary>
/// The simulated ad network: house ads for the game itself, loaded after a short delay of world time
/// and drawn on an overlay canvas above everything else. All of its events reach the game on the main
/// thread, from the frame loop.
/// </summary>
public static class AdNetwork
{
    public const float InitializeSeconds = 0.1f;

    /// <summary>Starts the network; the handler runs from the frame loop once it is ready.</summary>
    public static void Initialize(Action<AdNetworkStatus> onComplete)
    {
        var runtime = AdRuntime.Current;
        runtime.EnsureOverlay();
        runtime.Timers.After(InitializeSeconds, () =>
        {
            runtime.Initialized = true;
            onComplete(new AdNetworkStatus(true, "House ads ready"));
        });
    }

    public static bool IsInitialized => AdRuntime.Current.Initialized;

    public static void SetRequestConfiguration(AdRequestConfiguration configuration) =>
        AdRuntime.Current.Configuration = configuration;

    public static AdRequestConfiguration RequestConfiguration => AdRuntime.Current.Configuration;

    /// <summary>Whether an iOS build pauses the game while an ad is up; kept, with no effect here.</summary>
    public static void SetiOSAppPauseOnBackground(bool pause) => AdRuntime.Current.PauseOnBackground = pause;

    public static bool iOSAppPauseOnBackground => AdRuntime.Current.PauseOnBackground;

    /// <summary>Runs an action on the main thread at the start of the next frame.</summary>
    public static void RunOnMainThread(Action action) => World.Current.Post(action);

    /// <summary>Switches and reports for tests and for trying the game without a network.</summary>
    public static AdNetworkControls Controls => AdRuntime.Current.Controls;
}
