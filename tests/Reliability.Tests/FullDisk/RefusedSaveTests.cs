using KVZ;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.FullDisk;

/// <summary>
/// The shipped game on a disk that refuses its writes, injected through the engine's file store as a
/// full disk refuses them: play goes on whole in memory, the notice says so at once, and the files
/// catch up with the first write that succeeds.
/// </summary>
public sealed class RefusedSaveTests : IDisposable
{
    private const string Notice = "SaveNotice/Bar";
    private const string FullDiskNotice =
        "Your progress could not be saved: No space left on device. Free some space or check the folder; the game will try again.";

    private readonly TestWorld tower = TestWorld.Build().Shipped().Seed(7).Create();

    public void Dispose() => tower.Dispose();

    private static void FillTheDisk() =>
        FileStore.InjectedFault = (_, step) => step == FileStore.WriteStep.WriteTemporary ? new IOException("No space left on device", 28) : null;

    private static void FreeTheDisk() => FileStore.InjectedFault = null;

    private string NoticeText => tower.Host.TextOf(Notice + "/Text").Replace('\n', ' ');

    private string SavedText(string name) => FileStore.ReadAllText(tower.SavePath(name));

    private static FightContorl Floor => FightContorl.Instance;

    private void EnterTower()
    {
        tower.Boot();
        Assert.True(tower.RunToTitle());
        FloorPlay.EnterTower(tower);
    }

    /// <summary>Taps the treasures of the floor until the hero walks to one; the walk is run to its end.</summary>
    private Point WalkToATreasure()
    {
        foreach (var (cell, item) in Floor.gridItemDict.ToArray())
        {
            if (item.type != 2) continue;
            tower.Host.Tap(TestWorld.CellPath(cell.x, cell.y), TestWorld.Frame);
            if (FloorPlay.Screen!.maskPro!.activeSelf)
            {
                Assert.True(tower.Host.RunUntil(() => !FloorPlay.Screen!.maskPro!.activeSelf, 10f, TestWorld.Frame));
                return cell;
            }
        }
        throw new InvalidOperationException("no treasure can be reached on this floor");
    }

    /// <summary>The files hold exactly the game's records and preferences.</summary>
    private void AssertFilesCaughtUp()
    {
        Assert.False(tower.Host.IsActive(Notice));
        FloorPlay.AssertCountersAgree(tower);
        Assert.Equal(JsonMapper.ToJson(UserInfo.Instance.checkpointData!.checkpointList), SavedText(CheckpointData.FILENAME));
        Assert.Equal(JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser()), SavedText(UserData.FILENAME));
        Assert.False(World.Current.Writes.IsBehind);
    }

    [Theory]
    [InlineData(true)]   // the player taps "Retry"
    [InlineData(false)]  // the next step writes everything
    public void Play_on_a_full_disk_is_applied_whole_told_at_once_and_saved_when_the_disk_takes_it_again(bool retry)
    {
        EnterTower();
        var heroFile = SavedText(UserData.FILENAME);
        var floorFile = SavedText(CheckpointData.FILENAME);
        int strength = UserInfo.Instance.GetCurrentUser().strength;

        FillTheDisk();
        tower.Host.Step(1, TestWorld.Frame);
        Assert.False(tower.Host.IsActive(Notice)); // nothing has been refused yet
        var treasure = WalkToATreasure();

        // Every step was applied whole: the hero stands on the treasure's cell, it is gone from the
        // floor, every step was paid for, and the screen shows what the record holds.
        Assert.Equal(treasure, Floor.userPoint);
        Assert.Equal((treasure.x, treasure.y), (UserInfo.Instance.GetCurrentUser().posX, UserInfo.Instance.GetCurrentUser().posY));
        Assert.NotEqual(2, Floor.gridItemDict[treasure].type);
        Assert.True(UserInfo.Instance.GetCurrentUser().strength < strength);
        Assert.Equal(UserInfo.Instance.GetCurrentUser().strength.ToString(), tower.Host.TextOf($"{TestWorld.FloorRoot}/Up/Strength/Text"));
        Assert.Empty(tower.Errors);
        // The files still hold the last state the disk took, whole; the notice says why.
        Assert.Equal(heroFile, SavedText(UserData.FILENAME));
        Assert.Equal(floorFile, SavedText(CheckpointData.FILENAME));
        Assert.True(tower.Host.IsActive(Notice));
        Assert.Equal(FullDiskNotice, NoticeText);

        // Retrying while the disk is still full changes nothing.
        tower.Host.Tap(Notice + "/RetryButton", TestWorld.Frame);
        Assert.True(tower.Host.IsActive(Notice));

        FreeTheDisk();
        if (retry) tower.Host.Tap(Notice + "/RetryButton", TestWorld.Frame);
        else
        {
            var pad = new[] { ("Up", -1, 0), ("Down", 1, 0), ("Left", 0, -1), ("Right", 0, 1) }.First(d =>
                Floor.gridItemDict.TryGetValue(new Point(treasure.x + d.Item2, treasure.y + d.Item3), out var c) && c.type == 1).Item1;
            tower.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Pad/{pad}", TestWorld.Frame);
            tower.Host.Step(10, TestWorld.Frame);
        }
        AssertFilesCaughtUp();

        var hero = JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser());
        tower.Relaunch();
        Assert.True(tower.RunToTitle());
        Assert.Equal(hero, JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser()));
    }

    [Fact]
    public void A_new_game_on_a_full_disk_starts_from_the_beginning_and_the_files_follow_it()
    {
        EnterTower();
        WalkToATreasure();
        FillTheDisk();
        tower.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Buttons/ReturnButton", TestWorld.Frame);
        tower.Host.Tap("PanelStart(Clone)/Bg/AgainButton", TestWorld.Frame);
        // The run in progress makes the title ask first.
        tower.Host.Tap(Crash.RoutePlanner.ConfirmYes, TestWorld.Frame);
        Assert.True(tower.Host.RunUntil(() => FloorPlay.Screen != null, 10f, TestWorld.Frame));
        tower.Host.Step(6, TestWorld.Frame);

        var config = File.ReadAllText(tower.ConfigPath);
        Assert.Equal(JsonMapper.ToJson(Saves.StartHero(config)), JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser()));
        Assert.Equal(JsonMapper.ToJson(Saves.StartFloors(config)), JsonMapper.ToJson(UserInfo.Instance.checkpointData!.checkpointList));
        Assert.True(tower.Host.IsActive(Notice));

        FreeTheDisk();
        tower.Host.Tap(Notice + "/RetryButton", TestWorld.Frame);
        AssertFilesCaughtUp();
        Assert.Equal(JsonMapper.ToJson(Saves.StartHero(config)), SavedText(UserData.FILENAME));
    }

    [Fact]
    public void A_first_start_in_a_folder_that_refuses_writes_reaches_the_title_with_the_notice()
    {
        tower.Start();
        FileStore.InjectedFault = (_, _) => new UnauthorizedAccessException("Access denied", new IOException("Permission denied", 13));
        tower.Host.Boot(new GameBoot());
        Assert.True(tower.Host.RunUntil(() => tower.Host.IsActive(Notice), 5f, TestWorld.Frame), "no notice:\n" + string.Join("\n", tower.Log));
        Assert.Equal(GameBoot.LoadingScene, tower.Host.World.Scenes.ActiveSceneName);
        Assert.StartsWith("Your progress could not be saved: Permission denied. ", NoticeText);

        Assert.True(tower.RunToTitle());
        Assert.True(tower.Host.IsActive(Notice));
        Assert.False(File.Exists(tower.SavePath(UserData.FILENAME)));
        FloorPlay.EnterTower(tower);
        Assert.Empty(tower.Errors);
    }
}
