namespace Ad.Data
{
    /// <summary>Ad formats; the member names are the format keys of the ad unit file.</summary>
    public enum AdType
    {
        Null = -1,
        Banner = 0,
        Reward = 1,
        Interstitial = 2,
        RewardedInterstitial = 3,
        Count = 4,
    }
}
