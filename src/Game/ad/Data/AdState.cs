namespace Ad.Data
{
    /// <summary>What an ad slot reports to the caller of a show.</summary>
    public enum AdState
    {
        Null = -1,
        NoNetwork = 0,
        AdEnter = 1,
        AdSucceed = 2,
        AdPlaying = 3,
        AdDefeated = 4,
        AdExit = 5,
        Count = 6,
    }

    public delegate void AdStateCallback(AdState state);
}
