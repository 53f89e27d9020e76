using CsCheck;
using KVZ.Data;
using Reliability.Tests.Support;

namespace Reliability.Tests.HostileFiles;

/// <summary>
/// Damaged shipped files — the configuration kvz.json and the ad unit file AndroidAdID.json — met by a
/// real start of the game, on a first start and on one with a game in progress.
/// </summary>
public sealed class ShippedFileTests
{
    private static readonly string Config = ShippedFiles.Config;

    [Fact]
    public void A_damaged_configuration_stops_boot_with_its_name_or_plays_on()
    {
        var good = Saves.GoodSaves();
        new Mutations(File.ReadAllBytes(ShippedFiles.ConfigPath)).Any
            .Select(Gen.Bool, (hostile, inProgress) => (hostile, inProgress))
            .Sample((hostile, inProgress) =>
            {
                using var tower = TestWorld.Build().Shipped().Seed(7).Create();
                hostile.WriteTo(tower.ConfigPath);
                ShippedFileOutcome.Check(tower, "kvz.json", inProgress ? good : null, ConfigText(hostile));
            }, iter: 150);
    }

    // Only a configuration that boot accepted is compared with the saves it wrote.
    private static string ConfigText(HostileFile hostile) =>
        hostile.Bytes == null ? Config : System.Text.Encoding.UTF8.GetString(hostile.Bytes).TrimStart('\uFEFF');

    [Fact]
    public void A_damaged_ad_unit_file_stops_boot_with_its_name_or_plays_on()
    {
        var good = Saves.GoodSaves();
        var adFile = File.ReadAllBytes(ShippedFiles.AdUnitPath);
        new Mutations(adFile).Any
            .Select(Gen.Bool, (hostile, inProgress) => (hostile, inProgress))
            .Sample((hostile, inProgress) =>
            {
                using var tower = TestWorld.Build().Shipped().Seed(7).Create();
                hostile.WriteTo(tower.AdUnitPath);
                ShippedFileOutcome.Check(tower, "AndroidAdID", inProgress ? good : null, Config);
            }, iter: 150);
    }
}
