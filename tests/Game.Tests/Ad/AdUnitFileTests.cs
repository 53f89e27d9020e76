/*
 * Checks how the ad unit JSON file is read and what happens when it is missing, malformed or
 * incomplete. LoadJsonFiles reads the file and answers look-ups by top-level key, and
 * AdManager.Init builds its ad slots from those answers. When that fails, Init leaves iad null,
 * keeps a message in lastInitError and does not call back, so the tests run the host for a fixed
 * time instead of waiting for completion. A later Init in the same run can succeed once the file
 * has been put right.
 */
using Ad.Tool;
using KvzTower.Engine;

namespace Game.Tests.Ads;

public class AdUnitFileTests
{
    [Fact]
    public void The_file_is_read_logged_and_looked_up_by_top_level_key()
    {
        using var ads = TestWorld.Build().AdUnits(AdUnits.Test).Start();
        // Replaces the file before it is first read. The bare number, the padded unit id and the
        // third element show that look-ups turn numbers into text but neither trim nor drop array
        // entries.
        ads.WriteAdUnitFile("""{ "DeviceID": "dev-1", "Number": 12, "Banner": [["b1", " house-banner-1 ", "ignored"]] }""");
        ads.LoadAdUnitFile();
        var loader = LoadJsonFiles.Instance;
        Assert.Contains(ads.Log, l => l.StartsWith("json内容：{ \"DeviceID\": \"dev-1\"", StringComparison.Ordinal));
        Assert.Null(loader.lastError);
        Assert.Equal("dev-1", loader.GetStrByKey("DeviceID"));
        Assert.Equal("12", loader.GetStrByKey("Number"));
        Assert.Equal(new[] { new[] { "b1", " house-banner-1 ", "ignored" } }, loader.GetObjectsByKeys<string>("Banner"));
        Assert.Equal("dev-1", loader.GetObjectByKey<string>("DeviceID"));
        Assert.Equal(new[] { "b1", " house-banner-1 ", "ignored" }, loader.GetObjectsByKey<string[]>("Banner")[0]);
        // With a file loaded, an absent key throws KeyNotFoundException instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => loader.GetStrByKey("Reward"));
        Assert.True(loader.gameObject.KeepAcrossScenes);
    }

    /// <summary>
    /// Each row pairs the file's content with words expected in the log: no file at all, text that
    /// breaks off inside an array, and valid JSON whose root is an array instead of an object.
    /// </summary>
    public static TheoryData<string?, string> Unreadable => new()
    {
        { null, "the file does not exist" },
        { "{ \"Banner\": [[\"b1\" ", "is not valid JSON" },
        { "[[\"b1\", \"house-banner-1\"]]", "must be one JSON object" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_writes_one_line_never_calls_back_and_is_kept_for_the_loading_screen(string? content, string reason)
    {
        using var ads = TestWorld.Build().AdUnits(content).Start();
        bool finished = false;
        var mark = ads.Mark();
        AdManager.Instance.Init(0, false, () => finished = true);
        ads.Host.RunFor(1f);

        Assert.False(finished);
        var line = Assert.Single(ads.LogSince(mark));
        Assert.Contains("AndroidAdID.json", line);
        Assert.Contains(reason, line);
        Assert.Equal(line, AdManager.Instance.lastInitError);
        Assert.Null(AdManager.Instance.iad);
        // With no usable file the look-up throws InvalidOperationException, unlike the
        // KeyNotFoundException for a key missing from a loaded file.
        Assert.Throws<InvalidOperationException>(() => LoadJsonFiles.Instance.GetStrByKey("DeviceID"));

        // Mended in place and read again, the same run starts advertising.
        ads.WriteAdUnitFile(AdUnits.Test);
        ads.StartAds();
        Assert.Null(AdManager.Instance.lastInitError);
        Assert.NotNull(AdManager.Instance.iad);
    }

    [Fact]
    public void A_file_lacking_a_format_leaves_advertising_unstarted_and_says_which_key()
    {
        // Only "Reward" is absent. The empty "Interstitial" and "RewardedInterstitial" lists count
        // as present, so the error names the one missing key.
        using var ads = TestWorld.Build().AdUnits("""{ "DeviceID": "dev-1", "Banner": [["b1", "house-banner-1"]], "Interstitial": [], "RewardedInterstitial": [] }""").Start();
        bool finished = false;
        AdManager.Instance.Init(0, false, () => finished = true);
        ads.Host.RunFor(1f);

        Assert.False(finished);
        Assert.Null(AdManager.Instance.iad);
        Assert.Contains("新加载Key=b1", ads.Log);     // formats read before the missing one already made their slots
        Assert.Contains("\"Reward\"", AdManager.Instance.lastInitError);
        // One plain line names the file and the key; nothing escapes as an error.
        Assert.Contains(ads.Log, l => l.StartsWith("The ad unit file") && l.Contains("\"Reward\""));
        Assert.DoesNotContain(ads.Log, l => l.Contains("Error in"));
        Assert.Equal(0, AdManager.Instance.isClearAdBanner);
    }
}
