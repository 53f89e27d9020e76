/*
 * Drives the start of the game with save files it cannot use and checks that nothing is lost
 * silently. A test puts bytes or a folder at a save path, loads the configuration, then calls
 * UserInfo.Init, which moves the damaged entry to a ".damaged-" name, writes a fresh save from the
 * configuration, logs one line and queues one notice. LoadConfig must come before Init because the
 * replacement is taken from the configuration. Other tests separate real damage from saves that
 * are merely incomplete, and check that damage to one file spares the other.
 */
using System.Text;
using KVZ.Data;
using KVZ.Tool;

namespace Game.Tests.Data;

/// <summary>A save file that exists but cannot be read is kept aside and the game starts that record afresh.</summary>
public sealed class DamagedSaveTests : IDisposable
{
    private readonly TestWorld game = TestWorld.Build().SmallTower().Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Rows hold the save file, a text the log line must contain, and the content; null content
    /// stands for a folder at the file's path.
    /// </summary>
    public static TheoryData<string, string, byte[]?> Damage()
    {
        var data = new TheoryData<string, string, byte[]?>();
        foreach (var file in new[] { UserData.FILENAME, CheckpointData.FILENAME })
        {
            // The two files hold different records, so this flag picks the matching content and
            // the member path expected in the message.
            bool hero = file == UserData.FILENAME;
            // Not JSON: the reader's own message, which gives the place of the fault.
            data.Add(file, "LineNumber", Encoding.UTF8.GetBytes("{\"id\":1,\"name\":\"Br"));
            data.Add(file, hero ? "User.money" : "CheckpointList.data", Encoding.UTF8.GetBytes(hero ? "{\"money\":\"lots\"}" : "{\"data\":{\"id\":1}}"));
            // Both numbers are beyond the 32-bit maximum of 2147483647, the second by just one,
            // and must be refused rather than wrapped.
            data.Add(file, hero ? "User.hp" : "data[0].id", Encoding.UTF8.GetBytes(hero ? "{\"hp\":3000000000}" : "{\"data\":[{\"id\":2147483648}]}"));
            data.Add(file, "expected an object", Encoding.UTF8.GetBytes("[]"));
            data.Add(file, "not valid UTF-8", new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D });
            data.Add(file, "folder", null);
            // Parses, but the game could not play from it.
            data.Add(file, hero ? "outside the floor" : "holds 0 floors", Encoding.UTF8.GetBytes(hero ? "{\"posX\":12,\"posY\":1}" : "{\"data\":[]}"));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_damaged_file_is_set_aside_untouched_and_replaced_from_the_configuration(string fileName, string reason, byte[]? content)
    {
        var path = game.SavePath(fileName);
        if (content == null)
        {
            Directory.CreateDirectory(path);
            // The file inside lets the test prove that the folder was moved with its contents, not
            // deleted or recreated.
            File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        }
        else
        {
            File.WriteAllBytes(path, content);
        }
        game.LoadConfig();
        // Drops the lines logged so far, so that the single line counted below must come from
        // Init.
        game.World.Log.ClearCapture();

        UserInfo.Instance.Init();

        // The game goes on from the starting state, and a fresh save is in place.
        var config = TowerConfig.Small();
        Assert.Equal(config.userInfo.hp, UserInfo.Instance.GetCurrentUser().hp);
        Assert.Equal(3, UserInfo.Instance.GetCheckpointCount());
        // Compares the whole text, so one member left over from the damaged file would fail the
        // test.
        var fresh = fileName == UserData.FILENAME ? JsonMapper.ToJson(config.userInfo) : JsonMapper.ToJson(config.checkpointInfo);
        Assert.Equal(fresh, game.SaveText(fileName));

        // The damaged one is kept beside it, byte for byte.
        var aside = Assert.Single(Directory.GetFileSystemEntries(game.Persistent, fileName + ".damaged-*"));
        if (content == null) Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        else Assert.Equal(content, File.ReadAllBytes(aside));

        var line = Assert.Single(game.Log);
        Assert.Contains(fileName, line);
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Contains(reason, line);

        var notice = Assert.Single(UserInfo.Instance.TakeDamagedSaveNotices());
        Assert.Contains(fileName, notice);
        Assert.Contains(Path.GetFileName(aside), notice);
        // Taking the notices empties the queue, so the player is told once.
        Assert.Empty(UserInfo.Instance.TakeDamagedSaveNotices());
    }

    // A saved hero whose one member holds the value; null when the value must be refused.
    public static TheoryData<string, string, string?> HeroMembers() => new()
    {
        { "hp", "null", null },
        { "name", "null", null },
        { "name", "12", null },
        { "name", "-3.5", null },
        { "hp", "\"12\"", null },
        { "hp", "\"\"", null },
        { "hp", "12", "12" },
        { "hp", "-7", "-7" },
        { "hp", "0", "0" },
        { "name", "\"Ada\"", "Ada" },
        { "name", "\"\"", "" },
        { "name", "\"12\"", "12" },
    };

    [Theory]
    [MemberData(nameof(HeroMembers))]
    public void A_hero_member_that_cannot_be_mapped_sets_the_save_aside_and_the_right_kinds_load(string member, string value, string? loaded)
    {
        // The values 640 and "Kept" are set to differ from the configured hero, which makes it
        // visible whether the save or the configuration was used.
        var saved = TowerConfig.Small().userInfo;
        saved.hp = 640;
        saved.name = "Kept";
        var json = JsonMapper.ToJson(saved);
        var expected = member == "hp" ? "\"hp\":640" : "\"name\":\"Kept\"";
        // Guards the replacement below: if the written form changed, Replace would find nothing
        // and the test would run on an undamaged save.
        Assert.Contains(expected, json);
        var content = Encoding.UTF8.GetBytes(json.Replace(expected, $"\"{member}\":{value}"));
        File.WriteAllBytes(game.SavePath(UserData.FILENAME), content);
        game.LoadConfig();
        game.World.Log.ClearCapture();

        UserInfo.Instance.Init();

        var hero = UserInfo.Instance.GetCurrentUser();
        var aside = Directory.GetFiles(game.Persistent, UserData.FILENAME + ".damaged-*");
        if (loaded == null)
        {
            Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));
            Assert.Contains("User." + member, Assert.Single(game.Log));
            var start = TowerConfig.Small().userInfo;
            // One bad member discards the whole save: hp and name both come from the
            // configuration, not just the one that failed.
            Assert.Equal((start.hp, start.name), (hero.hp, hero.name));
            Assert.Equal(JsonMapper.ToJson(start), game.SaveText(UserData.FILENAME));
        }
        else
        {
            Assert.Empty(aside);
            Assert.Empty(game.Log);
            Assert.Equal(loaded, member == "hp" ? hero.hp.ToString() : hero.name);
            // An accepted value must leave the other members of the save as they were.
            Assert.Equal(saved.money, hero.money);
        }
    }

    [Fact]
    public void Members_absent_from_a_save_leave_their_fields_at_zero_or_empty()
    {
        // An incomplete save is still valid: it loads with defaults and is not filled up from the
        // configuration, so money is 0 and name is empty.
        File.WriteAllText(game.SavePath(UserData.FILENAME), "{\"hp\":77,\"posX\":4,\"posY\":5}");
        game.StartProgress();

        var hero = UserInfo.Instance.GetCurrentUser();
        Assert.Equal((77, 0, "", 4, 5), (hero.hp, hero.money, hero.name, hero.posX, hero.posY));
        Assert.Empty(Directory.GetFiles(game.Persistent, "*.damaged-*"));
        Assert.Empty(UserInfo.Instance.TakeDamagedSaveNotices());
    }

    [Fact]
    public void A_damaged_floor_file_leaves_the_saved_hero_alone()
    {
        game.StartProgress();
        // Written to the hero's file at once, so the amount is on disk before the floor file is
        // damaged.
        UserInfo.Instance.AddGold(42);
        File.WriteAllText(game.SavePath(CheckpointData.FILENAME), "{\"data\":[{\"id\":1,");

        game.Relaunch();
        game.StartProgress();
        // The 42 gold survives because the files are judged separately; only the floors are
        // rebuilt from the configuration.
        Assert.Equal(42, UserInfo.Instance.GetCurrentUser().money);
        Assert.Equal(3, UserInfo.Instance.GetCheckpointCount());
        var notice = Assert.Single(UserInfo.Instance.TakeDamagedSaveNotices());
        Assert.Contains(CheckpointData.FILENAME, notice);
    }
}
