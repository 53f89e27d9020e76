namespace Game.Tests.Ads;

/// <summary>The advertising tests' ad unit file, and their reading of the log.</summary>
public static class AdUnits
{
    /// <summary>The shipped file's shape: b1, i1, r1 and the Test rows.</summary>
    public const string Test = """
    {
      "DeviceID": "test-device-42",
      "Banner": [["b1", "house-banner-1"], ["i1", "house-banner-2"], ["Test", "house-banner-test"]],
      "Interstitial": [["i1", "house-interstitial-1"], ["Test", "house-interstitial-test"]],
      "Reward": [["r1", "house-rewarded-1"], ["Test", "house-rewarded-test"]],
      "RewardedInterstitial": [["ri1", "house-rewarded-interstitial-1"], ["Test", "house-rewarded-interstitial-test"]]
    }
    """;

    /// <summary>Log lines that are not a slot's state reports.</summary>
    public static List<string> WithoutStateReports(IEnumerable<string> lines) =>
        lines.Where(l => !l.StartsWith("广告当前状态:", StringComparison.Ordinal)).ToList();
}
