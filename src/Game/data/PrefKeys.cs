namespace KVZ.Data
{
    /// <summary>
    /// Every key the game keeps in the preference store. All reads and writes go through these names so
    /// that a misspelt key cannot silently start a second setting.
    /// </summary>
    public static class PrefKeys
    {
        /// <summary>The chosen hero, 1 or 2 (default 1).</summary>
        public const string CURRENTUSERID = "CurrentUserID";

        /// <summary>The floor being played, by floor id (default 1).</summary>
        public const string CURRENTCHECKPOINT = "CurrentCheckpoint";

        /// <summary>Highest floor reached (default 1).</summary>
        public const string MAXCHECKPOINT = "MaxCheckpoint";

        /// <summary>How the hero arrived on the floor: 1 from below, other non-zero from above, 0 not by the stairs.</summary>
        public const string ISNEXTLEVEL = "IsNextLevel";

        /// <summary>1 (the default): a tap walks the hero along a searched path; otherwise only neighbours move him.</summary>
        public const string ISHAVEASTARSHOES = "IsHaveAStarShoes";

        /// <summary>1 once the first floor screen in this data folder has shown how to play (default 0).</summary>
        public const string ISSHOWNHOWTOPLAY = "IsShownHowToPlay";

        /// <summary>1: banner ads are not shown (default 0).</summary>
        public const string ISCLEARADBANNER = "isClearAdBanner";

        /// <summary>1: rewarded ads are not shown (default 0).</summary>
        public const string ISCLEARADREWARD = "isClearAdReward";

        /// <summary>1: interstitial ads are not shown (default 0).</summary>
        public const string ISCLEARADINTERSTITIAL = "isClearAdInterstitial";

        /// <summary>1: rewarded-interstitial ads are not shown (default 0).</summary>
        public const string ISCLEARADREWARDEDINTERSTITIAL = "isClearAdRewardedInterstitial";

        /// <summary>1: no ad of any kind is shown (default 0).</summary>
        public const string ISCLEARALLAD = "isClearAllAd";
    }
}
