namespace KvzTower.Engine.Ads;

/// <summary>The size class a banner is requested with; every house banner is drawn as a full-width strip.</summary>
public sealed record BannerSize(int Width, int Height)
{
    /// <summary>The usual phone banner.</summary>
    public static readonly BannerSize Standard = new(320, 50);
}
