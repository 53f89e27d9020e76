namespace KvzTower.Engine.Ads;

/// <summary>The screen edge a banner strip sits on.</summary>
public enum BannerPosition
{
    Top,
    Bottom,
}
