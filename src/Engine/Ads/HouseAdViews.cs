/*
 * Turns the creative's texts and colours into object trees under the ad overlay, and keeps no
 * state of its own. AdRuntime builds the overlay first, because banners need its layer and
 * full-screen ads its root. Each builder creates its objects through Child and Label, positions
 * them with Place, and wires the callbacks it is given to buttons. What changes later is left to
 * the callers: BannerAd places and hides its strip, and FullScreenPresentation updates the parts
 * returned in FullScreenView.
 */
namespace KvzTower.Engine.Ads;

/// <summary>
/// Builds the house ads from ordinary UI objects on the overlay canvas. Names are fixed so that
/// tests and players' tools can reach them by path, e.g. "AdOverlay/FullScreenAd/CloseAdButton".
/// </summary>
internal static class HouseAdViews
{
    public const float BannerHeight = 160f;

    public static SceneObject BuildOverlay(string name, int sortingOrder, out SceneObject bannerLayer)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        SceneObject.DontDestroyOnLoad(root);
        // This component drives the network: its Update calls AdRuntime.Tick, so without it no
        // load would answer and no full-screen ad would begin.
        root.AddComponent<AdOverlay>();
        // Banners lie below every full-screen ad and landing page, which are added after this layer.
        bannerLayer = Child(root, "Banners");
        bannerLayer.transform.Stretch();
        return root;
    }

    /// <summary>
    /// The strip comes back without a position of its own; the caller must run PlaceBanner on it,
    /// which also lets a banner change edges without a rebuild.
    /// </summary>
    public static SceneObject BuildBanner(SceneObject layer, bool testCreative, Action onTap)
    {
        var strip = Child(layer, "Banner");
        strip.AddComponent<Image>().color = HouseAdCreative.BannerBackground;
        // The whole strip is one button. The images laid over it turn raycastTarget off so that
        // they do not take the tap meant for it.
        strip.AddComponent<Button>().AddListener(onTap);

        var badge = Child(strip, "AdBadge");
        Place(badge, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -14), new Vector2(64, 40));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.color = HouseAdCreative.Accent;
        badgeImage.cornerRadius = 6;
        badgeImage.raycastTarget = false;
        Label(badge, "Label", "Ad", 28, TextAnchor.MiddleCenter, HouseAdCreative.AccentText);

        var headline = Label(strip, "Headline", HouseAdCreative.BannerHeadline, 32, TextAnchor.UpperLeft, Color.White);
        // Anchored across the full width, so the size is relative: the headline starts at 100 and
        // is 360 narrower than the strip, which leaves 260 free on the right. The call to action
        // needs 250 of that, 220 wide plus a margin of 30.
        Place(headline.gameObject, new Vector2(0, 1), Vector2.One, new Vector2(0, 1), new Vector2(100, -14), new Vector2(-360, 84));
        var tagline = Label(strip, "Tagline", testCreative ? HouseAdCreative.TestLabel + " · " + HouseAdCreative.BannerTagline : HouseAdCreative.BannerTagline,
            28, TextAnchor.MiddleLeft, HouseAdCreative.MutedText);
        // Measured from the bottom edge, the tagline covers 14 to 58. In a strip 160 high that is
        // 102 from the top, just under the headline, which ends at 98.
        Place(tagline.gameObject, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 0), new Vector2(100, 14), new Vector2(-360, 44));

        var cta = Child(strip, "CallToAction");
        Place(cta, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(220, 96));
        var ctaImage = cta.AddComponent<Image>();
        ctaImage.color = HouseAdCreative.Accent;
        ctaImage.cornerRadius = 48;
        ctaImage.raycastTarget = false;
        Label(cta, "Label", "PLAY", 40, TextAnchor.MiddleCenter, HouseAdCreative.AccentText);
        return strip;
    }

    public static void PlaceBanner(SceneObject strip, BannerPosition position)
    {
        var t = strip.transform;
        // The same value serves as anchor and pivot, so the strip grows inwards from its edge: 1
        // hangs it from the top, 0 stands it on the bottom.
        float edge = position == BannerPosition.Top ? 1 : 0;
        t.anchorMin = new Vector2(0, edge);
        t.anchorMax = new Vector2(1, edge);
        t.pivot = new Vector2(0.5f, edge);
        t.anchoredPosition = Vector2.Zero;
        // Zero width here means no difference from the anchored span, so the strip is as wide as
        // its layer.
        t.sizeDelta = new Vector2(0, BannerHeight);
    }

    /// <summary>The parts of a full-screen ad that change while it is up.</summary>
    public sealed record FullScreenView(SceneObject Root, Text Countdown, Button Close, Image CloseImage);

    /// <summary>
    /// The close button calls onClose without a check of its own; the lock on an interstitial is
    /// kept by the caller, through the button's interactable flag and its own test. A null
    /// onLearnMore leaves that button out.
    /// </summary>
    public static FullScreenView BuildFullScreen(SceneObject overlay, AdFormat format, bool testCreative, Action onClose, Action? onLearnMore)
    {
        var root = Child(overlay, "FullScreenAd");
        root.transform.Stretch();
        // Catches every tap that misses its own buttons, so nothing beneath the ad can be reached.
        root.AddComponent<Image>().color = HouseAdCreative.FullScreenBackground;

        var badge = Child(root, "AdBadge");
        Place(badge, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -50), new Vector2(90, 56));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.color = HouseAdCreative.Accent;
        badgeImage.cornerRadius = 8;
        badgeImage.raycastTarget = false;
        Label(badge, "Label", "Ad", 36, TextAnchor.MiddleCenter, HouseAdCreative.AccentText);

        if (testCreative)
        {
            var test = Label(root, "TestLabel", HouseAdCreative.TestLabel, 36, TextAnchor.MiddleLeft, HouseAdCreative.MutedText);
            // Starts at 150 because the badge beside it ends at 130, 40 plus its width of 90.
            Place(test.gameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(150, -50), new Vector2(400, 56));
        }

        var panel = Child(root, "Panel");
        Place(panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 900));
        var panelImage = panel.AddComponent<Image>();
        panelImage.color = HouseAdCreative.Panel;
        panelImage.cornerRadius = 32;
        panelImage.raycastTarget = false;
        var title = Label(panel, "Headline", HouseAdCreative.FullScreenTitle, 110, TextAnchor.UpperCenter, HouseAdCreative.Accent);
        Place(title.gameObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(-60, 160));
        var message = Label(panel, "Message",
            format == AdFormat.Interstitial ? HouseAdCreative.InterstitialMessage : HouseAdCreative.RewardedMessage,
            48, TextAnchor.MiddleCenter, Color.White);
        // Fills the panel less 360 in height and sits 60 below its centre. In the panel of 900
        // that covers 240 to 780 from the top, so it begins where the title ends, at 80 plus 160.
        Place(message.gameObject, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(-80, -360));

        // Empty until FullScreenPresentation.Refresh writes the text, which Begin does right after
        // the build.
        var countdown = Label(root, "Countdown", "", 48, TextAnchor.MiddleCenter, HouseAdCreative.MutedText);
        Place(countdown.gameObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(-80, 80));

        if (onLearnMore != null)
        {
            var more = Child(root, "LearnMoreButton");
            // Covers 180 to 310 above the bottom edge, below the countdown, which starts at 360.
            Place(more, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(520, 130));
            var moreImage = more.AddComponent<Image>();
            moreImage.color = HouseAdCreative.Accent;
            moreImage.cornerRadius = 64;
            more.AddComponent<Button>().AddListener(onLearnMore);
            Label(more, "Label", "PLAY NOW", 52, TextAnchor.MiddleCenter, HouseAdCreative.AccentText);
        }

        var close = Child(root, "CloseAdButton");
        Place(close, Vector2.One, Vector2.One, Vector2.One, new Vector2(-40, -40), new Vector2(140, 140));
        var closeImage = close.AddComponent<Image>();
        closeImage.color = HouseAdCreative.CloseButton;
        // Half the side of 140, which rounds the square into a circle.
        closeImage.cornerRadius = 70;
        var closeButton = close.AddComponent<Button>();
        closeButton.AddListener(onClose);
        Label(close, "Label", "X", 64, TextAnchor.MiddleCenter, Color.White);

        return new FullScreenView(root, countdown, closeButton, closeImage);
    }

    public static SceneObject BuildLandingPage(SceneObject overlay, Action onBack)
    {
        var root = Child(overlay, "LandingPage");
        root.transform.Stretch();
        // Covers the whole overlay, so the page hides the game and the banners while it is open.
        root.AddComponent<Image>().color = Color.Hex("#f4f4f4");
        var message = Label(root, "Message", HouseAdCreative.LandingMessage, 48, TextAnchor.MiddleCenter, Color.Hex("#202020"));
        message.gameObject.transform.Stretch();
        var back = Child(root, "BackButton");
        Place(back, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(560, 140));
        var backImage = back.AddComponent<Image>();
        backImage.color = HouseAdCreative.BannerBackground;
        backImage.cornerRadius = 70;
        back.AddComponent<Button>().AddListener(onBack);
        Label(back, "Label", "Back to the game", 48, TextAnchor.MiddleCenter, Color.White);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o;
    }

    private static Text Label(SceneObject parent, string name, string content, int size, TextAnchor alignment, Color color)
    {
        var o = Child(parent, name);
        // Fills the parent by default, which suits labels inside badges and buttons; callers that
        // need another spot run Place afterwards and overwrite it.
        o.transform.Stretch();
        var t = o.AddComponent<Text>();
        t.text = content;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color;
        return t;
    }

    /// <summary>
    /// The size is absolute on an axis where both anchors are equal, and is added to the parent's
    /// span where they are 0 and 1: a width of -60 in a panel of 900 gives 840. The position is the
    /// offset of the pivot from the anchors, so negative y moves down from a top anchor.
    /// </summary>
    private static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var t = o.transform;
        t.anchorMin = anchorMin;
        t.anchorMax = anchorMax;
        t.pivot = pivot;
        t.anchoredPosition = position;
        t.sizeDelta = size;
    }
}
