/*
 * Checks how ConfigData turns picture folders into sprite sets and configuration rows into lookup
 * tables. The constructor starts a TestWorld whose small tower carries extra and repeated rows; a
 * test then adds sprites or loads the configuration, and queries the shared ConfigData.Instance.
 * Sprite sets need InitUserSpriteArrDict first but no configuration. The enemy, treasure and door
 * lookups need LoadConfig first and then build their tables themselves.
 */
using KVZ.Data;
using KvzTower.Engine;

namespace Game.Tests.Data;

public sealed class ConfigDataTests : IDisposable
{
    private readonly TestWorld game;

    public ConfigDataTests()
    {
        // The small tower already has enemies 3001 and 3002, treasures 2001 and 2002 and door
        // 4001. Of the rows added here, 3002 and 2001 are therefore repeats, while 3003 and 4002
        // are new ids.
        var config = TowerConfig.Small();
        // A repeated id: the first row must win and the repeat must vanish from the lists.
        config.enemyInfo.Add(new Enemy { id = 3002, name = "Impostor", hp = 1 });
        config.enemyInfo.Add(new Enemy { id = 3003, name = "Bat", hp = 20 });
        config.treasureInfo.Add(new Treasure { id = 2001, name = "Second key" });
        config.doorInfo.Add(new Door { id = 4002, name = "Blue door", type = 2 });
        game = TestWorld.Build().Tower(config).Start();
    }

    public void Dispose() => game.Dispose();

    /// <summary>Frame counts that differ per set, so a set under the wrong key shows.</summary>
    private void AddAllSpriteSets()
    {
        for (int k = 1; k <= 2; k++) game.AddSprite("Sprite/Player/" + k);
        for (int k = 1; k <= 3; k++) game.AddSprite("Sprite/Player1/" + k);
        // Runs to 3016, one past the last enemy that gets a set, so a test can show that pictures
        // alone do not create a key.
        for (int id = 3001; id <= 3016; id++)
            for (int k = 1; k <= 4; k++) game.AddSprite($"Sprite/Enemy/{id}/{k}");
        // Effect n gets 4 + n pictures and is later looked up as 10 + n: key 11 has 5 pictures,
        // key 14 has 8.
        for (int n = 1; n <= 4; n++)
            for (int k = 1; k <= 4 + n; k++) game.AddSprite($"Sprite/Effect/{n}/{k}");
    }

    [Fact]
    public void The_sprite_sets_hold_exactly_heroes_1_2_enemies_3001_to_3015_and_effects_11_to_14()
    {
        AddAllSpriteSets();
        var data = ConfigData.Instance;
        data.InitUserSpriteArrDict();

        // 2 heroes, 15 enemies (3001 to 3015) and 4 effects (11 to 14) make the 21 keys that the
        // next test counts.
        var expectedKeys = new[] { 1, 2 }.Concat(Enumerable.Range(3001, 15)).Concat(Enumerable.Range(11, 4));
        Assert.Equal(expectedKeys.OrderBy(k => k), data.spriteArrDict!.Keys.OrderBy(k => k));

        // Hero 1 reads from Sprite/Player and hero 2 from Sprite/Player1, so the folder number is
        // one behind the key.
        Assert.Equal(new[] { "Sprite/Player/1", "Sprite/Player/2" }, data.GetSpriteArrByID(1).Select(s => s.ResourcePath));
        Assert.Equal(3, data.GetSpriteArrByID(2).Length);
        Assert.All(data.GetSpriteArrByID(3015), s => Assert.StartsWith("Sprite/Enemy/3015/", s.ResourcePath));
        Assert.Equal(5, data.GetSpriteArrByID(11).Length);
        Assert.All(data.GetSpriteArrByID(11), s => Assert.StartsWith("Sprite/Effect/1/", s.ResourcePath));
        Assert.Equal(8, data.GetSpriteArrByID(14).Length);
        Assert.All(data.GetSpriteArrByID(14), s => Assert.StartsWith("Sprite/Effect/4/", s.ResourcePath));

        // The keys just past the enemy and effect ranges throw instead of giving an empty set,
        // even though 3016 has pictures.
        Assert.Throws<KeyNotFoundException>(() => data.GetSpriteArrByID(3016));
        Assert.Throws<KeyNotFoundException>(() => data.GetSpriteArrByID(15));
    }

    [Fact]
    public void A_folder_without_pictures_gives_an_empty_set_and_a_second_load_replaces_the_map()
    {
        // No sprites are added here, so a known key must give an empty array rather than throw.
        var data = ConfigData.Instance;
        data.InitUserSpriteArrDict();
        var first = data.spriteArrDict;
        Assert.Empty(data.GetSpriteArrByID(3001));

        data.InitUserSpriteArrDict();
        // A new dictionary object of the same 21 keys shows that the load starts over and does not
        // add to the earlier map.
        Assert.NotSame(first, data.spriteArrDict);
        Assert.Equal(21, data.spriteArrDict!.Count);
    }

    [Fact]
    public void The_sprite_sets_need_no_configuration()
    {
        AddAllSpriteSets();
        ConfigData.Instance.InitUserSpriteArrDict(); // the configuration has not been read
        Assert.Equal(4, ConfigData.Instance.GetSpriteArrByID(3001).Length);
    }

    [Fact]
    public void Each_table_is_built_on_its_own_first_lookup()
    {
        game.LoadConfig();
        var data = ConfigData.Instance;
        // Loading the configuration builds no table; the fields stay null until a lookup of their
        // own kind.
        Assert.Null(data.enemyData);
        Assert.Null(data.treasureData);
        Assert.Null(data.doorData);

        Assert.Equal(1, data.GetOneDoorByID(4001).type);
        var doors = data.doorData;
        Assert.NotNull(doors);
        Assert.Null(data.enemyData);
        Assert.Null(data.treasureData);

        data.GetOneDoorByID(4002);
        // The second door lookup must reuse the table the first one built, hence the check for the
        // same object.
        Assert.Same(doors, data.doorData);
        Assert.Equal(5, data.GetOneTreasureByID(2002).type);
        Assert.NotNull(data.treasureData);
        Assert.Null(data.enemyData);
    }

    [Fact]
    public void The_first_row_of_an_id_wins_and_lookups_hand_out_the_stored_row()
    {
        game.LoadConfig();
        var data = ConfigData.Instance;
        var slime = data.GetOneEnemyByID(3002);
        // The repeat named "Impostor" was added after this row, so a table that let later rows
        // overwrite would return it here.
        Assert.Equal("Red slime", slime.name);
        Assert.Same(slime, data.GetOneEnemyByID(3002));
        Assert.Equal(new[] { 3001, 3002, 3003 }, data.GetAllEnemyInfo().Select(e => e.id));
        // The list is built anew per call, so a caller that changes its list does not alter the
        // next one.
        Assert.NotSame(data.GetAllEnemyInfo(), data.GetAllEnemyInfo());

        Assert.Equal("Yellow key", data.GetOneTreasureByID(2001).name);
        Assert.Equal(new[] { 2001, 2002 }, data.GetAllTreasureInfo().Select(t => t.id));
        Assert.Equal(new[] { 4001, 4002 }, data.GetAllDoorInfo().Select(d => d.id));
    }

    [Fact]
    public void An_unknown_id_fails_and_a_lookup_before_the_configuration_leaves_the_table_unset()
    {
        var data = ConfigData.Instance;
        Assert.Throws<InvalidOperationException>(() => data.GetOneEnemyByID(3001));
        // The failed lookup must not leave an empty table behind, or lookups after LoadConfig
        // would use it and miss; the last assertion proves that 3001 is found.
        Assert.Null(data.enemyData);

        game.LoadConfig();
        Assert.Throws<KeyNotFoundException>(() => data.GetOneEnemyByID(3999));
        Assert.Throws<KeyNotFoundException>(() => data.GetOneTreasureByID(2999));
        Assert.Throws<KeyNotFoundException>(() => data.GetOneDoorByID(4999));
        Assert.Equal("Green slime", data.GetOneEnemyByID(3001).name);
    }

    [Fact]
    public void Single_pictures_load_by_path()
    {
        // Only three pictures exist, yet the list has four places: the missing fourth stays as
        // null at index 3.
        for (int k = 1; k <= 3; k++) game.AddSprite("Sprite/Enemy/3004/" + k);
        var data = ConfigData.Instance;
        var list = data.GetSpriteListByEnemyID(3004);
        Assert.Equal(4, list.Count);
        Assert.Equal(new[] { "Sprite/Enemy/3004/1", "Sprite/Enemy/3004/2", "Sprite/Enemy/3004/3" }, list.Take(3).Select(s => s!.ResourcePath));
        Assert.Null(list[3]);
        Assert.Equal("Sprite/Enemy/3004/2", data.GetSpriteByPath("Sprite/Enemy/3004/2")!.ResourcePath);
    }
}
