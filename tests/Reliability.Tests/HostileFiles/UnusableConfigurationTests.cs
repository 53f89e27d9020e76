/*
 * Feeds boot well-formed JSON that it must refuse, and passes only when ShippedFileOutcome.Check
 * returns true, meaning boot stopped. Each configuration case is the shipped text with one edit,
 * or an empty object, written over the world's configuration before the check. Some cases also
 * supply saves of a game in progress. The ad unit case works the same way with one key removed.
 */
using System.Text.Json.Nodes;
using KVZ.Data;
using Reliability.Tests.Support;

namespace Reliability.Tests.HostileFiles;

/// <summary>
/// Configurations that are valid JSON but cannot be played, and an ad unit file that parses but lacks
/// a key: boot must stop on the loading screen with a line naming the file, touch no save and let no
/// error escape, exactly as for a file it cannot read.
/// </summary>
public sealed class UnusableConfigurationTests
{
    private static readonly string Config = ShippedFiles.Config;

    private static string Edit(Action<JsonObject> change)
    {
        // Parsed afresh on each call, so one case's edit never reaches the next.
        var root = JsonNode.Parse(Config)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Each row holds a label for the failure message, the configuration text and whether saves
    /// exist. Assigning null keeps the member with a JSON null, unlike Remove, which drops it.
    /// </summary>
    public static TheoryData<string, string, bool> Configurations() => new()
    {
        { "no members at all", "{}", false },
        { "no hero", Edit(r => r.Remove("userInfo")), false },
        { "the hero's hit points as text", Edit(r => r["userInfo"]!["hp"] = "lots"), false },
        { "a floor cell as text, with a game in progress", Edit(r => r["checkpointInfo"]!["data"]![2]!["gridInfo"]![40] = "wall"), true },
        { "no floors, with a game in progress", Edit(r => r.Remove("checkpointInfo")), true },
        { "an enemy's hit points as text", Edit(r => r["enemyInfo"]![0]!["hp"] = "lots"), true },
        { "the hero's hit points as null", Edit(r => r["userInfo"]!["hp"] = null), false },
        { "an enemy's name as a number", Edit(r => r["enemyInfo"]![1]!["name"] = 12), true },
        { "no door table", Edit(r => r.Remove("doorInfo")), false },
        { "the hero starting off the floor", Edit(r => r["userInfo"]!["posX"] = 0), false },
        { "a floor numbered twice", Edit(r => r["checkpointInfo"]!["data"]![1]!["id"] = 3), false },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void An_unusable_configuration_stops_boot_with_its_name(string what, string json, bool inProgress)
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        File.WriteAllText(tower.ConfigPath, json);
        // Built from the intact configuration, since the edited one may lack the hero or the
        // floors.
        var (hero, floors) = Saves.InProgress(Config);
        var saves = inProgress ? new Dictionary<string, byte[]> { [UserData.FILENAME] = Saves.Encode(hero), [CheckpointData.FILENAME] = Saves.Encode(floors) } : null;
        Assert.True(ShippedFileOutcome.Check(tower, "kvz.json", saves, json), $"{what}: boot went on");
    }

    [Fact]
    public void An_ad_unit_file_without_a_format_stops_boot_with_its_name_and_no_escaped_error()
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        var root = JsonNode.Parse(File.ReadAllText(tower.AdUnitPath))!.AsObject();
        // The file still parses after this, so only the missing key can stop boot.
        root.Remove("Banner");
        File.WriteAllText(tower.AdUnitPath, root.ToJsonString());
        Assert.True(ShippedFileOutcome.Check(tower, "AndroidAdID", null, Config));
    }
}
