using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;
using static KvzTower.TestKit.TestWorld;

namespace Game.Tests.Play;

/// <summary>
/// The game stopped dead between any two of its writes (as a crash leaves it) and started again: the
/// start must show the action whole or not at all. Every moment between the writes of a floor change
/// and of a battle is tried.
/// </summary>
public sealed class CrashBetweenWritesTests
{
    /// <summary>A later start on the folder as it is: the saves, the floor screen on the stored floor.</summary>
    private static void StartAgain(TestWorld p)
    {
        p.Relaunch();
        p.StartProgress(pictures: true);
        p.OpenFloorScreen();
    }

    private static (int floor, Point at) Place => (Floor.checkpointNum, Floor.userPoint);

    [Theory]
    // Up from floor 1 beside its stairs at (1, 6), arriving on floor 2 at (10, 6); down from floor 2
    // beside its stairs at (11, 6), arriving on floor 1 at (2, 6).
    [InlineData(1, 2, 6, 1, 6, 2, 10, 6)]
    [InlineData(2, 10, 6, 11, 6, 1, 2, 6)]
    public void A_start_after_a_crash_during_a_floor_change_finds_the_hero_on_one_floor_or_the_other(
        int floor, int x, int y, int stairsX, int stairsY, int newFloor, int arrivalX, int arrivalY)
    {
        var cfg = TowerConfig.Small();
        cfg.userInfo.posX = x;
        cfg.userInfo.posY = y;
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor(floor).Start();
        var moments = new WriteMoments(p);
        p.TapCell(stairsX, stairsY);
        p.Host.RunFor(1f, Frame);
        moments.Stop();
        Assert.Equal((newFloor, new Point(arrivalX, arrivalY)), Place);
        Assert.Contains(PreferenceStore.FileName, moments.Written);

        var seen = new List<string>();
        foreach (var moment in moments.All)
        {
            moments.Restore(moment);
            StartAgain(p);
            var place = Place;
            seen.Add($"after {moment.written}: floor {place.floor} at {place.at}");
            Assert.True(place == (floor, new Point(x, y)) || place == (newFloor, new Point(arrivalX, arrivalY)),
                "a start found the hero where he never stood:\n" + string.Join("\n", seen));
            Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.ISNEXTLEVEL));
        }
    }

    /// <summary>An enemy right of the hero at (10, 7): three strikes, a loss of 6 hit points and 7 gold.</summary>
    private static TestWorld Arena() =>
        TestWorld.Build().Tower(TowerConfig.Arena(hideID: 2001)).ShippedResources().WithProgress().OnFloor().Start();

    private const int EnemyCell = (10 - 1) * 11 + (7 - 1);

    /// <summary>The enemy is still on its cell with the hero unpaid, or gone with its cost and gold applied once.</summary>
    private static void AssertBattleWholeOrNotAtAll(string when)
    {
        var cell = UserInfo.Instance.GetOneCheckpointByID(1).gridInfo[EnemyCell];
        var hero = (Hero.hp, Hero.money);
        if (cell.type == 3) Assert.True(hero == (100, 0), $"{when}: the enemy is still there but the hero shows {hero}");
        else
        {
            Assert.Equal((2, 2001), (cell.type, cell.id)); // its hidden key took its place
            Assert.True(hero == (94, 7), $"{when}: the enemy is gone but the hero shows {hero}");
        }
        Assert.Equal((Hero.hp, Hero.money), (FloorScreen.hp, FloorScreen.money));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_after_a_crash_during_a_battle_applies_it_exactly_once(bool skip)
    {
        using var p = Arena();
        var moments = new WriteMoments(p);
        p.TapCell(10, 7);
        if (skip)
        {
            p.Host.RunFor(0.6f, Frame);
            p.Host.Tap("Fight(Clone)/Fight/SkipButton", Frame);
        }
        p.Host.RunFor(3.5f, Frame);
        moments.Stop();
        Assert.False(WindowManager.Instance.Get<Fight>()!.IsVisible());
        AssertBattleWholeOrNotAtAll("without a crash");

        foreach (var (moment, i) in moments.All.Select((m, i) => (m, i)))
        {
            moments.Restore(moment);
            StartAgain(p);
            AssertBattleWholeOrNotAtAll($"after write {i} ({moment.written}) of [{string.Join(", ", moments.Written)}]");
        }
    }

    [Fact]
    public void A_crash_while_a_start_settles_a_battle_still_applies_it_once()
    {
        using var p = Arena();
        var battle = new WriteMoments(p);
        p.TapCell(10, 7);
        p.Host.RunFor(0.3f, Frame);
        battle.Stop();
        // The last moment of the battle's start: the enemy's cell cleared, the battle still showing.
        battle.Restore(battle.All[^1]);
        Assert.NotEqual(3, p.ReadSave<CheckpointList>(CheckpointData.FILENAME).data[0].gridInfo[EnemyCell].type);

        p.Relaunch();
        var boot = new WriteMoments(p);
        p.StartProgress();
        boot.Stop();
        Assert.NotEmpty(boot.Written);
        foreach (var (moment, i) in boot.All.Select((m, i) => (m, i)))
        {
            boot.Restore(moment);
            StartAgain(p);
            AssertBattleWholeOrNotAtAll($"after the start's write {i} ({moment.written})");
            Assert.Empty(p.ReadSave<PendingBattleList>(PendingBattleData.FILENAME).data);
        }
    }
}
