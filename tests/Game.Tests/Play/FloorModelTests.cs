/*
 * Checks the floor model that FightContorl builds from the tower's records: hero position, the two
 * 13 × 13 maps, the cell table, clearing cells, enemy counts and the refusal of bad floors. The
 * constructor starts a game on a three-floor tower, and xUnit makes a new instance for each test
 * case, so changes to the model or the saves do not carry over. Floor and Hero read the running
 * game's singletons, and Build asks for a floor without a screen. Many checks also read the save
 * files back, to tell what was stored from what only changed in memory.
 */
using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Play;

public sealed class FloorModelTests : IDisposable
{
    private readonly TestWorld game;

    public FloorModelTests()
    {
        var config = TowerConfig.Small();
        // An enemy (type 3, id 3002) that hides enemy 3005, needed by the clearing test.
        TowerConfig.Set(config.checkpointInfo.data[0], 6, 7, 3, 3002, 3005);
        var f2 = config.checkpointInfo.data[1];
        // Indexes 0 and 120 are the opposite corners (1, 1) and (11, 11).
        f2.startIndex = 0;
        f2.endIndex = 120;
        var f3 = config.checkpointInfo.data[2];
        // Indexes on either side of a row break: 11 is (2, 1) and 10 is (1, 11), so an error in
        // the row or column arithmetic shows.
        f3.startIndex = 11;
        f3.endIndex = 10;
        game = TestWorld.Build().Tower(config).Start();
        game.StartProgress();
    }

    public void Dispose() => game.Dispose();

    private static FightContorl Floor => FightContorl.Instance;
    private static User Hero => UserInfo.Instance.GetCurrentUser();

    /// <summary>
    /// Passes null for the screen, so the model is built without cell views; the result is false
    /// when the floor is refused.
    /// </summary>
    private bool Build(int floor) => Floor.Init(floor, Hero, null);

    /// <summary>
    /// The flag 1 places the hero at the floor's startIndex, the other values here at its endIndex.
    /// For -1 on floor 3, endIndex 10 gives row 10 / 11 + 1 = 1 and column 10 % 11 + 1 = 11.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 1)]
    [InlineData(1, 3, 2, 1)]
    [InlineData(1, 1, 10, 6)]
    [InlineData(-1, 2, 11, 11)]
    [InlineData(-1, 3, 1, 11)]
    // Any other value than 1 and 0 means from above, as -1 does, however it came to be stored.
    [InlineData(2, 1, 2, 6)]
    [InlineData(7, 3, 1, 11)]
    [InlineData(int.MaxValue, 2, 11, 11)]
    [InlineData(int.MinValue, 1, 2, 6)]
    public void Arriving_by_the_stairs_places_and_stores_the_hero_at_the_floor_start_or_end(int isNextLevel, int floor, int row, int column)
    {
        // A position none of the cases expects, so a flag that was ignored would show.
        UserInfo.Instance.UpdateUserPoint(4, 9);
        PlayerPrefs.SetInt(PrefKeys.ISNEXTLEVEL, isNextLevel);
        game.World.Log.ClearCapture();
        Assert.True(Build(floor));

        Assert.Equal(new Point(row, column), Floor.userPoint);
        Assert.Equal((row, column), (Hero.posX, Hero.posY));
        var saved = game.ReadSave<User>(UserData.FILENAME);
        Assert.Equal((row, column), (saved.posX, saved.posY));
        // Arriving uses the flag up. The default of 99 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.ISNEXTLEVEL, 99));
        Assert.Equal(floor, Floor.checkpointNum);
        Assert.Same(UserInfo.Instance.GetOneCheckpointByID(floor), Floor.checkpoint);
        Assert.DoesNotContain(game.World.Log.Captured, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Arriving_otherwise_uses_the_stored_position_and_stores_nothing()
    {
        UserInfo.Instance.UpdateUserPoint(4, 9);
        // Deleted after the position is set, so a file found later can only come from the build.
        File.Delete(game.SavePath(UserData.FILENAME));
        Assert.True(Build(2));
        Assert.Equal(new Point(4, 9), Floor.userPoint);
        Assert.False(File.Exists(game.SavePath(UserData.FILENAME)));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.ISNEXTLEVEL, 99));
    }

    /// <summary>
    /// In both maps 0 is open and 1 closed. Of these cells the path map opens only plain floor,
    /// while the step map closes only the wall that hides nothing.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 0, 0)]  // floor
    [InlineData(3, 3, 1, 1)]  // wall
    [InlineData(3, 4, 1, 0)]  // wall hiding an enemy: a move indicator, but no path
    [InlineData(5, 5, 1, 0)]  // treasure
    [InlineData(6, 6, 1, 0)]  // enemy
    [InlineData(4, 4, 1, 0)]  // door
    [InlineData(2, 2, 1, 0)]  // merchant
    [InlineData(1, 6, 1, 0)]  // stairs up
    [InlineData(11, 6, 1, 0)] // stairs down
    [InlineData(9, 9, 1, 0)]  // inert code 7
    public void The_path_and_step_maps_follow_the_cell_codes(int row, int column, int path, int step)
    {
        Assert.True(Build(1));
        Assert.Equal(path, Floor.mapArr[row, column]);
        Assert.Equal(step, Floor.yiBuMapArr[row, column]);
    }

    [Fact]
    public void The_border_is_closed_in_both_maps_and_the_cell_table_holds_the_floor_records()
    {
        Assert.True(Build(1));
        Assert.Equal(13, Floor.mapArr.GetLength(0));
        Assert.Equal(13, Floor.yiBuMapArr.GetLength(1));
        // k runs along all four sides at once, corners included.
        for (int k = 0; k <= 12; k++)
        {
            foreach (var map in new[] { Floor.mapArr, Floor.yiBuMapArr })
            {
                Assert.Equal(1, map[0, k]);
                Assert.Equal(1, map[12, k]);
                Assert.Equal(1, map[k, 0]);
                Assert.Equal(1, map[k, 12]);
            }
        }
        Assert.Equal(121, Floor.gridItemDict.Count);
        for (int i = 0; i < 121; i++)
            Assert.Same(Floor.checkpoint.gridInfo[i], Floor.gridItemDict[Floor.GetXAndYByIndex(i)]);
        // The border exists only in the maps; it has no cell record.
        Assert.False(Floor.gridItemDict.ContainsKey(new Point(0, 0)));
        Assert.Empty(Floor.canMovePointList);
    }

    [Fact]
    public void A_rebuild_replaces_the_model_but_keeps_the_indicator_flag()
    {
        Assert.True(Build(1));
        var oldMap = Floor.mapArr;
        var oldList = Floor.canMovePointList;
        oldList.Add(new Point(1, 1));
        Floor.isShowUserMove = true;
        // Shuts an open cell by hand; the rebuild must work it out afresh from the records.
        Floor.mapArr[7, 1] = 1;

        Assert.True(Build(1));
        Assert.NotSame(oldMap, Floor.mapArr);
        Assert.Equal(0, Floor.mapArr[7, 1]);
        Assert.NotSame(oldList, Floor.canMovePointList);
        Assert.Empty(Floor.canMovePointList);
        Assert.True(Floor.isShowUserMove);
    }

    /// <summary>
    /// The hidden id becomes the cell's id and decides its type: 3005 gives 3, 2001 gives 2, 999
    /// gives 0. With nothing hidden the cell turns into plain floor, type 1 and id 0.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 0, 1, 0)]       // plain floor stays floor
    [InlineData(6, 6, 0, 1, 0)]       // enemy without hidden content
    [InlineData(6, 7, 3005, 3, 3005)] // enemy hiding another enemy
    [InlineData(5, 6, 2001, 2, 2001)] // treasure hiding a key
    [InlineData(3, 4, 3002, 3, 3002)] // the hidden content of a wall
    [InlineData(8, 8, 999, 0, 999)]   // hidden wall
    public void Clearing_a_cell_uncovers_its_hidden_content_and_saves_floor_and_hero(int row, int column, int hideID, int type, int id)
    {
        Assert.True(Build(1));
        var at = new Point(row, column);
        var old = Floor.gridItemDict[at];
        Assert.Equal(hideID, old.hideID);
        // Copies the values, since the record itself could be changed by the clearing.
        var oldCopy = (old.id, old.type, old.hideID);
        var viewObject = new SceneObject("cell");
        viewObject.SetActive(false);
        var view = viewObject.AddComponent<GridPro>();
        view.gridItem = old;
        // Entered by hand, because a build without a screen leaves this table empty.
        Floor.gridProDict[at] = view;
        // Cloned, or the later comparison would set each array against itself.
        var path = (int[,])Floor.mapArr.Clone();
        var step = (int[,])Floor.yiBuMapArr.Clone();

        Floor.ChangeGirdItem(at);

        // Row-major index from 1-based coordinates: (6, 6) gives 5 * 11 + 5 = 60.
        int index = (row - 1) * 11 + (column - 1);
        var item = Floor.checkpoint.gridInfo[index];
        Assert.Equal((id, type, 0), (item.id, item.type, item.hideID));
        Assert.Same(item, Floor.gridItemDict[at]);
        Assert.Same(item, view.gridItem);
        Assert.Equal(oldCopy, (old.id, old.type, old.hideID)); // whoever kept the old record still has it whole

        var savedCell = game.ReadSave<CheckpointList>(CheckpointData.FILENAME).data[0].gridInfo[index];
        Assert.Equal((id, type, 0), (savedCell.id, savedCell.type, savedCell.hideID));
        var savedHero = game.ReadSave<User>(UserData.FILENAME);
        // Clearing a cell also stores the hero as standing on it.
        Assert.Equal((row, column), (savedHero.posX, savedHero.posY));

        // Clearing leaves both maps alone, so a cleared enemy's cell stays shut in the path map
        // until the floor is built again.
        Assert.Equal(path, Floor.mapArr);
        Assert.Equal(step, Floor.yiBuMapArr);
    }

    [Fact]
    public void Clearing_works_without_cell_views()
    {
        Assert.True(Build(1));
        Assert.Empty(Floor.gridProDict);
        Floor.ChangeGirdItem(new Point(5, 5));
        Assert.Equal(1, Floor.gridItemDict[new Point(5, 5)].type);
        // Cell (5, 5) is index 48.
        Assert.Equal(1, game.ReadSave<CheckpointList>(CheckpointData.FILENAME).data[0].gridInfo[4 * 11 + 4].type);
    }

    /// <summary>
    /// A positive id adds one of that enemy and a negative id takes one away. Zero, and the
    /// negative of an id not counted, change nothing; an entry that falls to no enemies is removed.
    /// </summary>
    [Fact]
    public void The_enemy_count_adds_removes_and_keeps_the_order_of_first_occurrence()
    {
        var floor = FightContorl.Instance;
        floor.UpdateEnemyCountDict(3005);
        floor.UpdateEnemyCountDict(3002);
        floor.UpdateEnemyCountDict(3002);
        floor.UpdateEnemyCountDict(3009);
        Assert.Equal(new[] { 3005, 3002, 3009 }, floor.enemyCountDict.Keys);
        Assert.Equal(2, floor.enemyCountDict[3002]);

        floor.UpdateEnemyCountDict(-3007);
        floor.UpdateEnemyCountDict(0);
        Assert.Equal(new[] { (3005, 1), (3002, 2), (3009, 1) }, floor.enemyCountDict.Select(p => (p.Key, p.Value)));

        floor.UpdateEnemyCountDict(-3002);
        Assert.Equal(1, floor.enemyCountDict[3002]);
        floor.UpdateEnemyCountDict(-3002);
        Assert.False(floor.enemyCountDict.ContainsKey(3002));
        Assert.Equal(new[] { 3005, 3009 }, floor.enemyCountDict.Keys);
        floor.UpdateEnemyCountDict(-3002);
        Assert.Equal(2, floor.enemyCountDict.Count);
    }

    /// <summary>
    /// Row is index / 11 + 1 and column index % 11 + 1: 60 gives (6, 6), and (6 - 1) * 11 + (6 - 1)
    /// gives 60 again.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(10, 1, 11)]
    [InlineData(11, 2, 1)]
    [InlineData(60, 6, 6)]
    [InlineData(120, 11, 11)]
    public void Cell_indexes_and_positions_convert_both_ways(int index, int row, int column)
    {
        Assert.Equal(new Point(row, column), Floor.GetXAndYByIndex(index));
        Assert.Equal(index, Floor.GetIndexByXAndY(row, column));
    }

    [Fact]
    public void Conversions_truncate_toward_zero_outside_the_floor()
    {
        // Neither conversion checks its range. In C# -1 / 11 is 0 and -1 % 11 is -1, hence row 1
        // and column 0; (0, 0) gives -11 - 1 = -12.
        Assert.Equal(new Point(1, 0), Floor.GetXAndYByIndex(-1));
        Assert.Equal(-12, Floor.GetIndexByXAndY(0, 0));
        for (int i = 0; i < 121; i++)
        {
            var p = Floor.GetXAndYByIndex(i);
            Assert.Equal(i, Floor.GetIndexByXAndY(p.x, p.y));
        }
    }

    [Fact]
    public void The_map_dump_is_one_log_entry_of_thirteen_rows()
    {
        Assert.True(Build(1));
        // Drops what the build logged, so that the dump must be the single entry.
        game.World.Log.ClearCapture();
        Floor.PrintMap(Floor.yiBuMapArr);
        var text = Assert.Single(game.Log);
        var rows = text.Split('\n');
        // Each of the 13 rows ends with a line feed, so the split leaves an empty fourteenth
        // piece.
        Assert.Equal(14, rows.Length);
        Assert.Equal("", rows[13]);
        Assert.Equal(string.Concat(Enumerable.Repeat("1;", 13)), rows[0]);
        Assert.Equal("1;0;0;1;0;0;0;0;0;0;0;0;1;", rows[3]); // the wall at (3, 3); (3, 4) hides an enemy
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_floor_that_does_not_exist_is_refused_with_nothing_changed_or_saved(int missing)
    {
        // A valid floor comes first, so there is a model that the refusal could damage.
        Assert.True(Build(2));
        var before = (Floor.checkpointNum, Floor.checkpoint, Floor.mapArr, Floor.yiBuMapArr, Floor.userPoint, Floor.gridItemDict, Floor.canMovePointList);
        PlayerPrefs.SetInt(PrefKeys.ISNEXTLEVEL, -1);
        File.Delete(game.SavePath(UserData.FILENAME));
        File.Delete(game.SavePath(CheckpointData.FILENAME));
        game.World.Log.ClearCapture();

        Assert.False(Floor.CanBuildFloor(missing));
        Assert.False(Build(missing));

        Assert.Equal(before, (Floor.checkpointNum, Floor.checkpoint, Floor.mapArr, Floor.yiBuMapArr, Floor.userPoint, Floor.gridItemDict, Floor.canMovePointList));
        // The flag is not used up by a refusal, so the arrival is still pending.
        Assert.Equal(-1, PlayerPrefs.GetInt(PrefKeys.ISNEXTLEVEL, 0));
        Assert.False(File.Exists(game.SavePath(UserData.FILENAME)));
        Assert.False(File.Exists(game.SavePath(CheckpointData.FILENAME)));
        // The check and the refused build together leave one log entry, which names the floor.
        Assert.Contains("Floor " + missing, Assert.Single(game.Log));
    }

    [Fact]
    public void A_floor_without_its_121_cells_is_refused()
    {
        // Leaves floor 3 with 120 cells; the other floors can still be built, even after the
        // refusal.
        UserInfo.Instance.GetOneCheckpointByID(3).gridInfo.RemoveAt(0);
        Assert.True(Floor.CanBuildFloor(1));
        Assert.False(Floor.CanBuildFloor(3));
        Assert.False(Build(3));
        Assert.Contains("120 cells", Assert.Single(game.Log, l => l.StartsWith("Floor 3")));
        Assert.True(Build(1));
    }
}
