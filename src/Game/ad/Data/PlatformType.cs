namespace Ad.Data
{
    /// <summary>The ad platforms the facade can be started with; only Google has a manager.</summary>
    public enum PlatformType
    {
        Null = -1,
        Google = 0,
        TouTiao = 1,
        Count = 2,
    }
}
