/*
 * Boots the shipped game on preference files that are mutated or hold odd numbers, then enters the
 * tower to prove it still plays. The mutation test writes a good hero and floor save beside each
 * damaged file and hands the booted world to CheckStore, which compares what the store now holds
 * with the file's own JSON. The two theories write small hand-made files with no saves beside them
 * and check one stored number each.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using KVZ.Data;
using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.HostileFiles;

/// <summary>
/// A damaged or hand-edited preference file: the store either reads each setting that is a whole
/// number and leaves the rest at their defaults, or, when the file cannot be read at all, sets it aside
/// and starts from the defaults. Either way the game boots and plays.
/// </summary>
public sealed class PreferenceFileTests
{
    /// <summary>
    /// Only the keys matter to CheckStore; the values serve to build the valid file that the
    /// mutations start from.
    /// </summary>
    private static readonly Dictionary<string, int> Played = new()
    {
        [PrefKeys.CURRENTUSERID] = 2,
        [PrefKeys.CURRENTCHECKPOINT] = 1,
        [PrefKeys.MAXCHECKPOINT] = 2,
        [PrefKeys.ISNEXTLEVEL] = 0,
        [PrefKeys.ISHAVEASTARSHOES] = 1,
        [PrefKeys.ISCLEARADBANNER] = 0,
        [PrefKeys.ISCLEARADREWARD] = 1,
        [PrefKeys.ISCLEARADINTERSTITIAL] = 0,
        [PrefKeys.ISCLEARADREWARDEDINTERSTITIAL] = 0,
        [PrefKeys.ISCLEARALLAD] = 0,
    };

    // As the store writes it: one compact object, no byte-order mark.
    private static byte[] GoodFile => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(Played));

    [Fact]
    public void A_damaged_preference_file_gives_its_readable_settings_or_the_defaults_and_the_game_plays()
    {
        var (hero, floors) = Saves.InProgress(ShippedFiles.Config);
        // CsCheck runs samples on several threads, so these shared counts are raised through
        // Interlocked.
        int setAside = 0, read = 0;
        new Mutations(GoodFile).Any.Sample(hostile =>
        {
            using var tower = TestWorld.Build().Shipped().Seed(7).Create();
            File.WriteAllBytes(tower.SavePath(UserData.FILENAME), Saves.Encode(hero));
            File.WriteAllBytes(tower.SavePath(CheckpointData.FILENAME), Saves.Encode(floors));
            var path = tower.SavePath(PreferenceStore.FileName);
            hostile.WriteTo(path);
            tower.Boot();

            // Checked before the title and floor play, because the game may write preferences
            // there and the byte comparison with the damaged file would then fail.
            if (CheckStore(tower, hostile, path)) Interlocked.Increment(ref setAside);
            else Interlocked.Increment(ref read);

            Assert.True(tower.RunToTitle(), $"boot stopped on the loading screen: '{tower.LoadingLines}'");
            FloorPlay.EnterTower(tower);
            FloorPlay.AssertCountersAgree(tower);
            FloorPlay.AssertFloorViews(tower);
            Assert.Empty(tower.Errors);
        }, iter: 150);
        // Guards against a one-sided generator: 150 samples that nearly all ended the same way
        // would leave the other branch of CheckStore untested.
        Assert.True(setAside > 5 && read > 5, $"{setAside} files set aside, {read} read");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_stored_hero_number_out_of_range_still_shows_the_title(int hero)
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        File.WriteAllText(tower.SavePath(PreferenceStore.FileName), $"{{\"{PrefKeys.CURRENTUSERID}\":{hero}}}");
        tower.Boot();
        Assert.True(tower.RunToTitle());
        FloorPlay.EnterTower(tower);
        Assert.Empty(tower.Errors);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(int.MinValue)]
    public void A_stored_way_of_arrival_other_than_1_and_0_starts_the_hero_where_the_stairs_down_lead(int isNextLevel)
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        File.WriteAllText(tower.SavePath(PreferenceStore.FileName),
            $"{{\"{PrefKeys.CURRENTCHECKPOINT}\":3,\"{PrefKeys.ISNEXTLEVEL}\":{isNextLevel}}}");
        tower.Boot();
        Assert.True(tower.RunToTitle());
        FloorPlay.EnterTower(tower);

        // Cells are numbered from 0 along rows of 11 while positions count from 1, so an endIndex
        // of 25 gives (25 / 11 + 1, 25 % 11 + 1) = (3, 4).
        int end = UserInfo.Instance.GetOneCheckpointByID(3).endIndex;
        var cell = (end / 11 + 1, end % 11 + 1);
        Assert.Equal(cell, (TestWorld.Floor.userPoint.x, TestWorld.Floor.userPoint.y));
        Assert.Equal(cell, (tower.SavedHero.posX, tower.SavedHero.posY));
        // The default of 99 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.ISNEXTLEVEL, 99));
        Assert.DoesNotContain(tower.World.Log.Captured, e => e.Level != LogLevel.Info);
    }

    /// <returns>True when the file was set aside.</returns>
    private static bool CheckStore(TestWorld tower, HostileFile hostile, string path)
    {
        var prefs = tower.Host.World.Prefs;
        var asides = Directory.GetFileSystemEntries(tower.Persistent, PreferenceStore.FileName + ".damaged-*");
        if (asides.Length > 0)
        {
            var aside = Assert.Single(asides);
            Assert.True(hostile.IsAt(aside), "the file set aside is not the damaged one byte for byte");
            Assert.Single(tower.Log, l => l.Contains(Path.GetFileName(aside)));
            Assert.All(Played.Keys, k => Assert.False(prefs.HasKey(k), $"{k} was kept from a file that was set aside"));
            return true;
        }

        Assert.True(hostile.IsAt(path), "the preference file was changed by reading it");
        // Decoding keeps a byte-order mark as a character, which JsonDocument.Parse would reject.
        var text = Encoding.UTF8.GetString(hostile.Bytes!).TrimStart('\uFEFF');
        // A blank file counts as read with no settings; parsing it would throw.
        if (text.Trim().Length == 0)
        {
            Assert.All(Played.Keys, k => Assert.False(prefs.HasKey(k)));
            return false;
        }
        // The default depth limit of 64 would make this parse throw on deeply nested input that
        // the store had accepted.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 100_000 });
        foreach (var key in Played.Keys)
        {
            var written = doc.RootElement.EnumerateObject().Where(m => m.Name == key).Select(m => m.Value).ToList();
            // The kind is tested first because TryGetInt32 throws on anything but a number; 2.5
            // and "2" are both dropped.
            var whole = written.Where(v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _)).Select(v => v.GetInt32()).ToList();
            // A key may occur more than once, and any of its whole numbers is accepted: values 1,
            // "x" and 2 allow 1 or 2. With none, the key must be absent.
            if (whole.Count == 0) Assert.False(prefs.HasKey(key), $"{key} holds {prefs.GetInt(key)} though the file has no whole number for it");
            else Assert.Contains(prefs.GetInt(key, int.MinValue + 1), whole);
        }
        return false;
    }
}
