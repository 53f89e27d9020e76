namespace KvzTower.Engine.Ads;

/// <summary>An ad on screen: its format, its unit, and for banners the edge it sits on.</summary>
public sealed record AdOnScreen(AdFormat Format, string AdUnitId, BannerPosition? Position);
