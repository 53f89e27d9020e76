using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.HostileFiles;

/// <summary>
/// A record of an unfinished battle met by a real start of the shipped game. Only a battle the saves
/// bear out is charged and paid: its enemy stood on its cell, its loss is what the combat rule gives
/// the saved hero and its gold the enemy's, and it is the only one. Any other record is set aside as it
/// is, with one log line, and pays nothing.
/// </summary>
public sealed class BattleRecordTests
{
    private static readonly string Config = ShippedFiles.Config;

    // Floor 1 of the shipped tower: a bat (3001) at (2, 3), a plain floor cell at (2, 2), and a
    // treasure at (3, 4) hiding a slime (3003) that its taking uncovers.
    private const int BatCell = 13, PlainCell = 12, HiddenSlimeCell = 25;

    private static Enemy EnemyOf(int id) => JsonMapper.ToObject<Enemy[]>(Saves.ConfigMember(Config, "enemyInfo")).First(e => e.id == id);

    /// <summary>A game in progress whose floor 1 has the cell saved as a battle on it leaves it.</summary>
    private static TestWorld Folder(int clearedCell)
    {
        var (hero, floors) = Saves.InProgress(Config);
        floors.data[0].gridInfo[clearedCell] = new GridItem { type = GameRules.FloorCell };
        var tower = TestWorld.Build().Shipped().Seed(7).Create();
        File.WriteAllBytes(tower.SavePath(UserData.FILENAME), Saves.Encode(hero));
        File.WriteAllBytes(tower.SavePath(CheckpointData.FILENAME), Saves.Encode(floors));
        return tower;
    }

    private static User Hero => Saves.InProgress(Config).hero;

    /// <summary>The battle with the enemy of that id on floor 1 as the game records it, changed as the case asks.</summary>
    private static PendingBattle Battle(int cell, int enemyId, Action<PendingBattle>? change = null)
    {
        var enemy = EnemyOf(enemyId);
        var battle = new PendingBattle
        {
            floor = 1,
            cell = cell,
            enemyCell = new GridItem { id = enemyId, type = GameRules.EnemyCell },
            hpChange = -CombatRule.Loss(Hero, enemy),
            gold = enemy.gold,
        };
        change?.Invoke(battle);
        return battle;
    }

    private static string Record(params PendingBattle[] battles) => JsonMapper.ToJson(new PendingBattleList { data = battles.ToList() });

    public static TheoryData<string, int, string> Untrusted() => new()
    {
        // what, the cell saved cleared, the record
        { "a plain floor cell paying 1,000,000 gold", PlainCell, Record(Battle(PlainCell, 3001, b => (b.hpChange, b.gold) = (0, 1_000_000))) },
        { "the bat's own cell paying 1,000,000 gold", BatCell, Record(Battle(BatCell, 3001, b => b.gold = 1_000_000)) },
        { "the bat's own cell costing nothing", BatCell, Record(Battle(BatCell, 3001, b => b.hpChange = 0)) },
        { "a slime where the bat stood", BatCell, Record(Battle(BatCell, 3003)) },
        { "a bat on another floor", BatCell, Record(Battle(BatCell, 3001, b => b.floor = 2)) },
        // Noted as cut short after its loss was charged, by figures the saved hero never had: the gold alone would be paid.
        { "a loss noted as charged that the hero never paid", BatCell, Record(Battle(BatCell, 3001, b => (b.applying, b.hpBefore, b.moneyBefore) = (1, 5, Hero.money))) },
        { "the bat's battle twice", BatCell, Record(Battle(BatCell, 3001), Battle(BatCell, 3001)) },
    };

    [Theory]
    [MemberData(nameof(Untrusted))]
    public void A_record_the_saves_do_not_bear_out_is_set_aside_and_pays_nothing(string what, int clearedCell, string record)
    {
        using var tower = Folder(clearedCell);
        File.WriteAllText(tower.SavePath(PendingBattleData.FILENAME), record);
        var hero = tower.SaveBytes(UserData.FILENAME);

        tower.Boot();
        Assert.True(tower.RunToTitle(), $"{what}: boot stopped on the loading screen: '{tower.LoadingLines}'");

        var now = UserInfo.Instance.GetCurrentUser();
        Assert.True((now.hp, now.money) == (Hero.hp, Hero.money), $"{what}: the hero shows {(now.hp, now.money)}");
        Assert.Equal(hero, tower.SaveBytes(UserData.FILENAME));
        var aside = Assert.Single(Directory.GetFiles(tower.Persistent, PendingBattleData.FILENAME + ".damaged-*"));
        Assert.Equal(record, File.ReadAllText(aside));
        Assert.Single(tower.Log, l => l.Contains(PendingBattleData.FILENAME, StringComparison.Ordinal));
        Assert.Empty(tower.Errors);
    }

    public static TheoryData<string, int, int> Trusted() => new()
    {
        { "the bat on its own cell", BatCell, 3001 },
        // The treasure's taking uncovered the slime, which the battle then cleared.
        { "the slime its treasure hid", HiddenSlimeCell, 3003 },
    };

    [Theory]
    [MemberData(nameof(Trusted))]
    public void A_battle_the_saves_bear_out_is_charged_and_paid_once(string what, int cell, int enemyId)
    {
        using var tower = Folder(cell);
        File.WriteAllText(tower.SavePath(PendingBattleData.FILENAME), Record(Battle(cell, enemyId)));
        var enemy = EnemyOf(enemyId);
        var expected = (Hero.hp - CombatRule.Loss(Hero, enemy), Hero.money + enemy.gold);

        tower.Boot();
        Assert.True(tower.RunToTitle(), $"{what}: boot stopped on the loading screen: '{tower.LoadingLines}'");

        var saved = tower.ReadSave<User>(UserData.FILENAME);
        Assert.Equal(expected, (saved.hp, saved.money));
        Assert.Empty(tower.ReadSave<PendingBattleList>(PendingBattleData.FILENAME).data);
        Assert.Empty(Directory.GetFiles(tower.Persistent, "*.damaged-*"));
        Assert.Empty(tower.Errors);
    }

    [Fact]
    public void A_hundred_thousand_copies_of_a_battle_are_set_aside_at_once()
    {
        using var tower = Folder(BatCell);
        var one = Battle(BatCell, 3001);
        var record = Record(Enumerable.Repeat(one, 100_000).ToArray());
        File.WriteAllText(tower.SavePath(PendingBattleData.FILENAME), record);
        var hero = tower.SaveBytes(UserData.FILENAME);

        tower.Boot();
        // Paying the copies one by one writes the hero and the record for each: stop at the first such
        // write rather than watch all of them (hours).
        var written = new List<string>();
        tower.World.FileWritten += path =>
        {
            written.Add(Path.GetFileName(path));
            if (path.EndsWith(UserData.FILENAME, StringComparison.Ordinal) || path.EndsWith(PendingBattleData.FILENAME, StringComparison.Ordinal))
                throw new InvalidOperationException($"the start is paying the copies: it wrote {string.Join(", ", written)}");
        };
        Assert.True(tower.RunToTitle(), $"boot stopped on the loading screen: '{tower.LoadingLines}'\n{string.Join("\n", tower.Log)}");

        Assert.DoesNotContain(UserData.FILENAME, written);
        Assert.Equal(hero, tower.SaveBytes(UserData.FILENAME));
        var aside = Assert.Single(Directory.GetFiles(tower.Persistent, PendingBattleData.FILENAME + ".damaged-*"));
        Assert.Equal(record.Length, new FileInfo(aside).Length);
        Assert.Single(tower.Log, l => l.Contains(PendingBattleData.FILENAME, StringComparison.Ordinal));
        Assert.Empty(tower.Errors);
    }
}
