/*
 * Tests UserInfo as the store of the hero and the floors, which keeps live records in memory and
 * writes a change to its save file at once. StartProgress loads the configuration and runs Init,
 * which reads the two files or creates them from the configuration. Tests then change something
 * through the store and compare the record in memory with the file read back. Relaunch followed by
 * StartProgress shows what survives a restart, and deleting a file before a call shows whether
 * that call writes.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using KVZ.Data;
using KVZ.Tool;

namespace Game.Tests.Data;

public sealed class ProgressStoreTests : IDisposable
{
    private const string Hero = UserData.FILENAME;
    private const string Floors = CheckpointData.FILENAME;

    private readonly TestWorld game = TestWorld.Build().SmallTower().Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looks the instance up on each use, so that after a Relaunch or in a second world no stale
    /// store is used.
    /// </summary>
    private static UserInfo Store => UserInfo.Instance;

    /// <summary>Member names of a JSON object, in file order.</summary>
    private static string[] Members(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// The save format is a UTF-8 byte order mark, then one compact JSON object with nothing after
    /// its closing brace.
    /// </summary>
    private void AssertSaveFormat(string fileName)
    {
        var bytes = game.SaveBytes(fileName);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{' }, bytes.Take(4));
        Assert.Equal((byte)'}', bytes[^1]);
        var text = game.SaveText(fileName);
        // Empties the quoted texts first, stepping over escaped quotes, so that the space in a
        // name such as "Floor 3" is not taken for formatting.
        var outsideTexts = Regex.Replace(text, "\"(?:[^\"\\\\]|\\\\.)*\"", "\"\"");
        Assert.DoesNotMatch(@"\s", outsideTexts);
    }

    [Fact]
    public void A_first_start_writes_both_files_from_the_configuration_in_the_save_format()
    {
        // Makes sure that the files compared below were written by this start.
        Assert.False(File.Exists(game.SavePath(Hero)));
        game.StartProgress();

        var config = TowerConfig.Small();
        AssertSaveFormat(Hero);
        AssertSaveFormat(Floors);
        Assert.Equal(JsonMapper.ToJson(config.userInfo), game.SaveText(Hero));
        Assert.Equal(JsonMapper.ToJson(config.checkpointInfo), game.SaveText(Floors));

        using var hero = JsonDocument.Parse(game.SaveText(Hero));
        // The order matters as well as the names, because the arrays are compared in file order.
        Assert.Equal(new[] { "id", "name", "hp", "attack", "defend", "money", "strength", "posX", "posY", "yellowKey", "blueKey", "redKey" },
            Members(hero.RootElement));
        using var floors = JsonDocument.Parse(game.SaveText(Floors));
        Assert.Equal(new[] { "data" }, Members(floors.RootElement));
        var floor = floors.RootElement.GetProperty("data")[0];
        Assert.Equal(new[] { "id", "name", "baseMap", "startIndex", "endIndex", "gridInfo" }, Members(floor));
        Assert.Equal(new[] { "id", "type", "hideID" }, Members(floor.GetProperty("gridInfo")[0]));
        Assert.Equal(3, floors.RootElement.GetProperty("data").GetArrayLength());
    }

    [Fact]
    public void A_hero_with_five_gold_reads_back_money_5()
    {
        game.StartProgress();
        Store.AddGold(5);
        AssertSaveFormat(Hero);
        // The comma closes the number; without it, 50 or 57 would match too.
        Assert.Contains("\"money\":5,", game.SaveText(Hero));
        Assert.Equal(5, game.ReadSave<User>(Hero).money);
    }

    [Fact]
    public void A_later_start_continues_from_the_files_without_rewriting_them()
    {
        game.StartProgress();
        Store.AddAttack(7);
        var floor = Store.GetOneCheckpointByID(2);
        floor.gridInfo[3] = new GridItem { id = 2002, type = 2 };
        Store.UpdateCheckpoint(2, floor);
        // Noted after the last hero change, so a rewrite during the second start would show as a
        // later time.
        var heroWritten = File.GetLastWriteTimeUtc(game.SavePath(Hero));

        game.Relaunch();
        game.StartProgress();
        // The 7 added in the first run is still there, so the hero came from the file and not from
        // the configuration.
        Assert.Equal(TowerConfig.Small().userInfo.attack + 7, Store.GetCurrentUser().attack);
        Assert.Equal(2002, Store.GetOneCheckpointByID(2).gridInfo[3].id);
        Assert.Equal(heroWritten, File.GetLastWriteTimeUtc(game.SavePath(Hero)));
    }

    /// <summary>
    /// The second row is a file holding only a byte order mark, which counts as empty just like one
    /// of zero length.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")]
    public void An_empty_save_file_counts_as_missing(string content)
    {
        File.WriteAllText(game.SavePath(Hero), content);
        File.WriteAllText(game.SavePath(Floors), content);
        game.StartProgress();
        Assert.Equal(TowerConfig.Small().userInfo.hp, game.ReadSave<User>(Hero).hp);
        Assert.Equal(3, game.ReadSave<CheckpointList>(Floors).data.Count);
        // Nothing is lost with an empty file, so it causes neither a notice nor a set-aside copy.
        Assert.Empty(Store.damagedSaveNotices);
        Assert.Empty(Directory.GetFileSystemEntries(game.Persistent, "*.damaged-*"));
    }

    /// <summary>
    /// Rows give the method, a positive amount, the field it changes and the signed change
    /// expected: SubGold with 3 must move money by -3.
    /// </summary>
    [Theory]
    [InlineData(nameof(UserInfo.AddGold), 7, "money", 7)]
    [InlineData(nameof(UserInfo.SubGold), 3, "money", -3)]
    [InlineData(nameof(UserInfo.AddCurrentHp), 40, "hp", 40)]
    [InlineData(nameof(UserInfo.SubCurrentHp), 40, "hp", -40)]
    [InlineData(nameof(UserInfo.AddStrength), 25, "strength", 25)]
    [InlineData(nameof(UserInfo.SubStrength), 1, "strength", -1)]
    [InlineData(nameof(UserInfo.AddAttack), 10, "attack", 10)]
    [InlineData(nameof(UserInfo.SubAttack), 2, "attack", -2)]
    [InlineData(nameof(UserInfo.AddDefend), 3, "defend", 3)]
    [InlineData(nameof(UserInfo.SubDefend), 4, "defend", -4)]
    public void A_hero_change_is_applied_and_written_and_a_negative_amount_is_ignored(string operation, int amount, string field, int delta)
    {
        game.StartProgress();
        // The methods share one signature, so reflection lets a single test body cover them.
        var op = typeof(UserInfo).GetMethod(operation)!;
        var member = typeof(User).GetField(field)!;
        // The record is held for the whole test; the store changes it in place, so it keeps
        // showing the current values.
        var hero = Store.GetCurrentUser();
        int before = (int)member.GetValue(hero)!;

        op.Invoke(Store, new object[] { amount });
        Assert.Equal(before + delta, (int)member.GetValue(hero)!);
        Assert.Equal(before + delta, (int)member.GetValue(game.ReadSave<User>(Hero))!);

        // No change and no write: the file, once removed, stays away.
        File.Delete(game.SavePath(Hero));
        // A negative amount must not turn an Add into a Sub or the reverse. It is dropped before
        // the write, which the absent file proves.
        op.Invoke(Store, new object[] { -amount });
        Assert.Equal(before + delta, (int)member.GetValue(hero)!);
        Assert.False(File.Exists(game.SavePath(Hero)));

        // Zero changes nothing but still writes.
        op.Invoke(Store, new object[] { 0 });
        // The file is back although no value changed, and its text equals the hero in memory.
        Assert.Equal(JsonMapper.ToJson(hero), game.SaveText(Hero));
    }

    /// <summary>
    /// Sums past the 32-bit range stop at its end instead of wrapping. For example, -2 minus
    /// 2147483647 would be -2147483649, so it stops at -2147483648. Other rows end exactly at or
    /// just inside the limit, such as 0 minus 2147483647, and must stay exact.
    /// </summary>
    [Theory]
    [InlineData(nameof(UserInfo.AddGold), "money", int.MaxValue - 2, 5, int.MaxValue)]
    [InlineData(nameof(UserInfo.AddCurrentHp), "hp", int.MaxValue, 1, int.MaxValue)]
    [InlineData(nameof(UserInfo.AddStrength), "strength", int.MaxValue - 1, int.MaxValue, int.MaxValue)]
    [InlineData(nameof(UserInfo.AddAttack), "attack", -5, int.MaxValue, int.MaxValue - 5)]
    [InlineData(nameof(UserInfo.AddDefend), "defend", int.MaxValue - 3, 3, int.MaxValue)]
    [InlineData(nameof(UserInfo.SubGold), "money", int.MinValue + 2, 5, int.MinValue)]
    [InlineData(nameof(UserInfo.SubCurrentHp), "hp", 0, int.MaxValue, -int.MaxValue)]
    [InlineData(nameof(UserInfo.SubStrength), "strength", -2, int.MaxValue, int.MinValue)]
    public void A_change_near_the_limits_stops_at_the_largest_or_smallest_value(string operation, string field, int start, int amount, int expected)
    {
        var config = TowerConfig.Small();
        // The start value is put into the configuration, because changes made through the store
        // could not set it directly.
        typeof(User).GetField(field)!.SetValue(config.userInfo, start);
        // This second world replaces the small tower for the test, so the file is read through it
        // and not through the game field.
        using var edited = TestWorld.Build().Tower(config).Start();
        edited.StartProgress();

        typeof(UserInfo).GetMethod(operation)!.Invoke(Store, [amount]);
        Assert.Equal(expected, (int)typeof(User).GetField(field)!.GetValue(Store.GetCurrentUser())!);
        Assert.Equal(expected, (int)typeof(User).GetField(field)!.GetValue(edited.ReadSave<User>(Hero))!);
    }

    [Theory]
    [InlineData(1, int.MaxValue - 1, 4, int.MaxValue)]
    [InlineData(2, int.MinValue + 1, -4, int.MinValue)]
    [InlineData(3, int.MaxValue, 1, int.MaxValue)]
    public void Keys_stop_at_the_limits_too(int keyType, int start, int change, int expected)
    {
        // The three keys get the same start value, so the row's key kind alone decides which one
        // is tested.
        var config = TowerConfig.Small();
        (config.userInfo.yellowKey, config.userInfo.blueKey, config.userInfo.redKey) = (start, start, start);
        using var edited = TestWorld.Build().Tower(config).Start();
        edited.StartProgress();

        // A negative change is passed to SubKey as a positive amount, since negative amounts are
        // ignored: -4 becomes SubKey of 4.
        if (change > 0) Store.AddKey(keyType, change); else Store.SubKey(keyType, -change);
        var hero = Store.GetCurrentUser();
        // Kinds count from 1 and the array from 0, so kind 1 is yellow, 2 blue and 3 red.
        Assert.Equal(expected, new[] { hero.yellowKey, hero.blueKey, hero.redKey }[keyType - 1]);
    }

    [Fact]
    public void Spending_beyond_the_balance_leaves_a_negative_number_in_the_file()
    {
        game.StartProgress();
        // The hero starts with no gold, and the store does not check the balance; a caller that
        // must prevent debt has to check before it calls.
        Store.SubGold(3);
        Assert.Equal(-3, Store.GetCurrentUser().money);
        Assert.Contains("\"money\":-3,", game.SaveText(Hero));
    }

    /// <summary>
    /// Only 1 and 2 have a key of their own. Other numbers, including 0 and negative ones, fall
    /// through to red and do not fail.
    /// </summary>
    [Theory]
    [InlineData(1, "yellowKey")]
    [InlineData(2, "blueKey")]
    [InlineData(3, "redKey")]
    [InlineData(4, "redKey")]
    [InlineData(0, "redKey")]
    [InlineData(-1, "redKey")]
    public void Key_kinds_select_yellow_blue_and_otherwise_red(int keyType, string field)
    {
        game.StartProgress();
        var member = typeof(User).GetField(field)!;
        var hero = Store.GetCurrentUser();
        // The other two keys are noted so that the end of the test can show they did not move.
        var others = new[] { "yellowKey", "blueKey", "redKey" }.Where(f => f != field).Select(f => typeof(User).GetField(f)!).ToArray();
        var othersBefore = others.Select(f => (int)f.GetValue(hero)!).ToArray();
        int before = (int)member.GetValue(hero)!;

        Store.AddKey(keyType, 3);
        Assert.Equal(before + 3, (int)member.GetValue(game.ReadSave<User>(Hero))!);
        Store.SubKey(keyType, 1);
        // Both negative amounts are ignored, so the total is 3 - 1 = 2 above the start.
        Store.SubKey(keyType, -5);
        Store.AddKey(keyType, -5);
        Assert.Equal(before + 2, (int)member.GetValue(hero)!);
        Assert.Equal(before + 2, (int)member.GetValue(game.ReadSave<User>(Hero))!);
        Assert.Equal(othersBefore, others.Select(f => (int)f.GetValue(hero)!));
    }

    [Fact]
    public void The_hero_position_is_stored_unchecked()
    {
        game.StartProgress();
        // Positions on a floor run from 1 to 11, so both numbers lie outside it, and the store
        // still writes them as given.
        Store.UpdateUserPoint(0, 12);
        var saved = game.ReadSave<User>(Hero);
        Assert.Equal((0, 12), (saved.posX, saved.posY));
    }

    [Fact]
    public void The_store_hands_out_live_records()
    {
        game.StartProgress();
        // Callers receive the store's own objects. Editing one changes the state in memory, but
        // the file follows only when a store method writes it.
        Assert.Same(Store.GetCurrentUser(), Store.GetCurrentUser());
        Assert.Same(Store.GetOneCheckpointByID(1), Store.GetOneCheckpointByID(1));
        Assert.Equal(new[] { 1, 2, 3 }, Store.GetAllCheckpointInfo().Select(c => c.id));
        Assert.Same(Store.GetOneCheckpointByID(3), Store.GetAllCheckpointInfo()[2]);
    }

    [Fact]
    public void With_two_floors_of_one_id_the_first_is_found_and_the_second_kept()
    {
        var config = TowerConfig.Small();
        var twin = TowerConfig.EmptyFloor(3);
        twin.name = "Twin";
        // Adds a fourth floor that repeats id 3, at the end of the list.
        config.checkpointInfo.data.Add(twin);
        game.WriteConfig(config.ToJson());
        game.StartProgress();

        Assert.Equal("Floor 3", Store.GetOneCheckpointByID(3).name);
        // The count and the list go by distinct id and give 3, while the saved list keeps all 4
        // rows, so the twin is not lost on saving.
        Assert.Equal(3, Store.GetCheckpointCount());
        Assert.Equal(3, Store.GetAllCheckpointInfo().Count);
        Assert.Equal(4, game.ReadSave<CheckpointList>(Floors).data.Count);
        Assert.Equal("Twin", game.ReadSave<CheckpointList>(Floors).data[3].name);
    }

    [Fact]
    public void UpdateCheckpoint_replaces_by_list_position_whatever_the_record_id()
    {
        game.StartProgress();
        var byId = Store.GetOneCheckpointByID(2);
        var stranger = TowerConfig.EmptyFloor(9);
        // The number is a place in the list counted from 1, so 2 replaces index 1 even though the
        // new record has id 9.
        Store.UpdateCheckpoint(2, stranger);

        var saved = game.ReadSave<CheckpointList>(Floors);
        Assert.Equal(new[] { 1, 9, 3 }, saved.data.Select(c => c.id));
        Assert.Same(byId, Store.GetOneCheckpointByID(2)); // the id map is left as it was
        // The list holds the new record while the lookup by id still returns the old one, so a
        // replacement should be the same object that the lookup gave out.
        Assert.Same(stranger, Store.checkpointData!.checkpointList.data[1]);
    }

    /// <summary>
    /// The list has three floors, so 0 and 4 are the nearest numbers outside it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void UpdateCheckpoint_outside_the_list_fails_and_writes_nothing(int checkpointID)
    {
        game.StartProgress();
        // With the file removed, any write by the failing call would bring it back.
        File.Delete(game.SavePath(Floors));
        Assert.Throws<ArgumentOutOfRangeException>(() => Store.UpdateCheckpoint(checkpointID, TowerConfig.EmptyFloor(checkpointID)));
        Assert.False(File.Exists(game.SavePath(Floors)));
    }

    [Fact]
    public void Between_ClearCheckpointData_and_Init_the_old_floors_are_still_found()
    {
        game.StartProgress();
        var old = Store.GetOneCheckpointByID(1);
        // Clears the cell of an enemy, a change that is easy to tell from the configured floor.
        old.gridInfo[60] = new GridItem { id = 0, type = 1 };
        Store.UpdateCheckpoint(1, old);

        Store.ClearCheckpointData();
        Assert.Same(old, Store.GetOneCheckpointByID(1));
        // Clearing rewrites the file from the configuration at once, but the records in memory
        // stay until Init reads it again.
        Assert.Equal(JsonMapper.ToJson(TowerConfig.Small().checkpointInfo), game.SaveText(Floors));

        Store.Init();
        var fresh = Store.GetOneCheckpointByID(1);
        Assert.NotSame(old, fresh);
        // Type 3 is an enemy cell: the enemy cleared above is back in the new record.
        Assert.Equal(3, fresh.gridInfo[60].type);
    }

    [Fact]
    public void The_restart_sequence_brings_both_files_and_holders_back_to_the_starting_state()
    {
        game.StartProgress();
        Store.AddGold(50);
        Store.UpdateUserPoint(3, 3);
        var floor = Store.GetOneCheckpointByID(1);
        floor.gridInfo[0] = new GridItem { id = 0, type = 1 };
        Store.UpdateCheckpoint(1, floor);
        // Kept to show that Init creates a new hero record; code holding the old one would no
        // longer see changes.
        var oldHero = Store.GetCurrentUser();

        // Both files are reset before Init, because Init reads them to build the new holders;
        // without the clears it would load the old progress again.
        Store.ClearHeroData();
        Store.ClearCheckpointData();
        Store.Init();

        var config = TowerConfig.Small();
        Assert.Equal(JsonMapper.ToJson(config.userInfo), game.SaveText(Hero));
        Assert.Equal(JsonMapper.ToJson(config.checkpointInfo), game.SaveText(Floors));
        Assert.NotSame(oldHero, Store.GetCurrentUser());
        Assert.Equal(JsonMapper.ToJson(config.userInfo), JsonMapper.ToJson(Store.GetCurrentUser()));
        Assert.Equal(JsonMapper.ToJson(config.checkpointInfo.data[0]), JsonMapper.ToJson(Store.GetOneCheckpointByID(1)));
    }

    [Fact]
    public void Every_operation_fails_before_the_first_Init()
    {
        // Loads the configuration so that the failures below can only come from the missing Init.
        game.LoadConfig();
        Assert.Null(Store.userData);
        Assert.Null(Store.checkpointData);
        Assert.Throws<InvalidOperationException>(() => Store.GetCurrentUser());
        Assert.Throws<InvalidOperationException>(() => Store.AddGold(1));
        Assert.Throws<InvalidOperationException>(() => Store.GetOneCheckpointByID(1));
        Assert.Throws<InvalidOperationException>(() => Store.HasCheckpoint(1));
        // The refused AddGold must not have created a save, or the next start would load it in
        // place of the configuration.
        Assert.False(File.Exists(game.SavePath(Hero)));
    }

    [Fact]
    public void The_floor_query_knows_which_floors_exist()
    {
        game.StartProgress();
        // Unlike UpdateCheckpoint, the query answers false for numbers outside 1 to 3 and does not
        // throw.
        Assert.False(Store.HasCheckpoint(0));
        Assert.True(Store.HasCheckpoint(1));
        Assert.True(Store.HasCheckpoint(3));
        Assert.False(Store.HasCheckpoint(4));
    }
}
