using System.Text;
using KVZ.Data;
using KVZ.Tool;

namespace Game.Tests.Data;

/// <summary>
/// The record of unfinished battles as a start finds it: damaged, or naming a battle the floors no
/// longer match. Either way the start costs one log line and changes nothing else.
/// </summary>
public sealed class PendingBattleFileTests : IDisposable
{
    private readonly TestWorld game = TestWorld.Build().SmallTower().Start();

    public void Dispose() => game.Dispose();

    // By default the figures of a battle with the green slime 3001: the hero's 10 attack and defence
    // against its 35 hit points, 18 attack and 1 defence take four strikes and cost 3 × 8 = 24; it pays 1.
    private static string Battle(int floor, int cell, int type, int id, int hpChange = -24, int gold = 1) =>
        $"{{\"data\":[{{\"floor\":{floor},\"cell\":{cell},\"enemyCell\":{{\"id\":{id},\"type\":{type},\"hideID\":0}},\"hpChange\":{hpChange},\"gold\":{gold}}}]}}";

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    public static TheoryData<string, byte[]?, bool> Records() => new()
    {
        // what, content (null: a folder), set aside
        { "cut short", Text("{\"data\":[{\"floor\":1,"), true },
        { "a text for a number", Text("{\"data\":[{\"floor\":\"one\"}]}"), true },
        { "not UTF-8", [0xFF, 0xFE, 0x7B], true },
        { "a folder", null, true },
        { "a floor the tower lacks", Text(Battle(9, 60, 3, 3001)), true },
        { "a cell off the floor", Text(Battle(1, 500, 3, 3001)), true },
        // (6, 6) holds enemy 3001 but the record says another enemy stood there.
        { "another enemy's cell", Text(Battle(1, 60, 3, 3002)), true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_a_start_cannot_use_costs_one_log_line_and_nothing_else(string what, byte[]? content, bool setAside)
    {
        game.StartProgress();
        // Makes the hero's save differ from the starting state, so a reset to the configuration
        // would be noticed.
        UserInfo.Instance.AddGold(5);
        var hero = game.SaveText(UserData.FILENAME);
        var floors = game.SaveText(CheckpointData.FILENAME);
        var path = game.SavePath(PendingBattleData.FILENAME);
        if (content == null) Directory.CreateDirectory(path);
        else File.WriteAllBytes(path, content);

        game.Relaunch();
        game.StartProgress();

        Assert.Equal(hero, game.SaveText(UserData.FILENAME));
        Assert.Equal(floors, game.SaveText(CheckpointData.FILENAME));
        Assert.Equal(5, UserInfo.Instance.GetCurrentUser().money);
        // Either wording is accepted, since damage is reported by file name and a mismatch by its
        // own sentence, but together they may give only one line.
        Assert.Single(game.Log, l => l.Contains(PendingBattleData.FILENAME) || l.Contains("did not finish last time"));
        Assert.False(Directory.Exists(path), $"{what}: the folder is still in place");
        // The file may be absent or hold an empty list; a battle left in it would be tried again
        // at the next start.
        if (File.Exists(path)) Assert.Empty(game.ReadSave<PendingBattleList>(PendingBattleData.FILENAME).data);
        var aside = Directory.GetFileSystemEntries(game.Persistent, PendingBattleData.FILENAME + ".damaged-*");
        Assert.Equal(setAside ? 1 : 0, aside.Length);
        if (setAside && content != null) Assert.Equal(content, File.ReadAllBytes(aside[0]));
        // Unlike a damaged hero or floor save, this damage is only logged and never announced to
        // the player.
        Assert.Empty(UserInfo.Instance.TakeDamagedSaveNotices());
    }

    [Fact]
    public void Two_battles_left_over_are_set_aside_and_pay_nothing()
    {
        game.StartProgress();
        var floor = UserInfo.Instance.GetOneCheckpointByID(1);
        // Enemies 3001 at (6, 6) and 3002 at (6, 7) both saved gone, each record as its battle writes
        // it; but one battle is always settled before the next begins, so no run leaves two.
        floor.gridInfo[60] = new GridItem { type = 1 };
        floor.gridInfo[61] = new GridItem { type = 1 };
        UserInfo.Instance.UpdateCheckpoint(1, floor);
        UserInfo.Instance.SubCurrentHp(30);
        var record = "{\"data\":[{\"floor\":1,\"cell\":60,\"enemyCell\":{\"id\":3001,\"type\":3,\"hideID\":0},\"hpChange\":-50,\"gold\":9}," +
            "{\"floor\":1,\"cell\":61,\"enemyCell\":{\"id\":3002,\"type\":3,\"hideID\":0},\"hpChange\":-30,\"gold\":4,\"applying\":1,\"hpBefore\":1000,\"moneyBefore\":0}]}";
        File.WriteAllText(game.SavePath(PendingBattleData.FILENAME), record);

        game.Relaunch();
        game.StartProgress();

        var hero = UserInfo.Instance.GetCurrentUser();
        Assert.Equal((970, 0), (hero.hp, hero.money));
        Assert.Equal((970, 0), (game.ReadSave<User>(UserData.FILENAME).hp, game.ReadSave<User>(UserData.FILENAME).money));
        var aside = Assert.Single(Directory.GetFiles(game.Persistent, PendingBattleData.FILENAME + ".damaged-*"));
        Assert.Equal(record, File.ReadAllText(aside));
        Assert.Single(game.Log, l => l.Contains(PendingBattleData.FILENAME, StringComparison.Ordinal));
    }

    [Fact]
    public void A_battle_whose_enemy_was_saved_gone_is_charged_and_paid_at_the_next_start()
    {
        game.StartProgress();
        var floor = UserInfo.Instance.GetOneCheckpointByID(1);
        // Enemy 3001 at (6, 6), cleared as the battle's start clears it.
        floor.gridInfo[60] = new GridItem { type = 1 };
        UserInfo.Instance.UpdateCheckpoint(1, floor);
        File.WriteAllText(game.SavePath(PendingBattleData.FILENAME), Battle(1, 60, 3, 3001));

        game.Relaunch();
        game.StartProgress();

        var hero = UserInfo.Instance.GetCurrentUser();
        Assert.Equal((976, 1), (hero.hp, hero.money));
        Assert.Equal((976, 1), (game.ReadSave<User>(UserData.FILENAME).hp, game.ReadSave<User>(UserData.FILENAME).money));
        Assert.Empty(game.ReadSave<PendingBattleList>(PendingBattleData.FILENAME).data);
        game.Relaunch();
        game.StartProgress();
        Assert.Equal(976, UserInfo.Instance.GetCurrentUser().hp);
    }
}
