namespace KVZ.View
{
    /// <summary>The windows' calls into advertising, in one place.</summary>
    internal static class AdHooks
    {
        public static void ShowBanner(string key) { }
        public static void HideBanner() { }
    }
}
