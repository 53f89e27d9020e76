/*
 * Holds the fixed texts and colours that HouseAdViews puts into banners, full-screen ads and the
 * landing page. FullScreenPresentation also reads the two close button colours, to show whether
 * the ad can be closed yet.
 */
namespace KvzTower.Engine.Ads;

/// <summary>The house ads' words and colours: the network only ever advertises the game itself.</summary>
internal static class HouseAdCreative
{
    public const string BannerHeadline = "KVZ Tower: six floors, one hero.";
    public const string BannerTagline = "Free to play · Tap to get it";
    public const string FullScreenTitle = "KVZ TOWER";
    public const string InterstitialMessage = "Six floors. One hero.\nEvery battle decided before it starts.\nCan you reach the top?";
    /// <summary>
    /// Shown for both rewarded formats, since BuildFullScreen picks the other message for
    /// Interstitial alone.
    /// </summary>
    public const string RewardedMessage = "Watch to the end to earn your reward.\nSix floors, one hero: can you reach the top?";
    public const string LandingMessage = "You left the game for KVZ Tower's store page.\n(On a phone the ad would open the store here.)";
    public const string TestLabel = "Test ad";

    public static readonly Color BannerBackground = Color.Hex("#1d2b53");
    public static readonly Color Accent = Color.Hex("#ffcc33");
    public static readonly Color AccentText = Color.Hex("#1d1d1d");
    public static readonly Color FullScreenBackground = Color.Hex("#0b1020f5");
    public static readonly Color Panel = Color.Hex("#26345f");
    public static readonly Color CloseButton = Color.Hex("#000000b0");
    /// <summary>
    /// Differs from CloseButton only in its last two digits, 50 against b0.
    /// </summary>
    public static readonly Color CloseButtonLocked = Color.Hex("#00000050");
    public static readonly Color MutedText = Color.Hex("#c8d0e8");
}
