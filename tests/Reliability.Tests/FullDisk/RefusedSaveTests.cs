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

    private const string Question = "PanelQuit(Clone)/Bg/";

    private bool Asking => tower.Host.IsActive(Question + "QuitButton");

    /// <summary>Quits as the player does: the settings' "Quit", or the window's close button.</summary>
    private void Quit(bool closeButton)
    {
        if (closeButton)
        {
            tower.Host.World.AskToClose();
            tower.Host.Step(1, TestWorld.Frame);
            return;
        }
        if (!tower.Host.IsActive("PanelSettings(Clone)/Bg/QuitButton")) tower.Host.PressKey(KvzTower.Engine.Key.Escape, TestWorld.Frame);
        tower.Host.Tap("PanelSettings(Clone)/Bg/QuitButton", TestWorld.Frame);
    }

    /// <summary>One step onto the floor cell beside the hero, by the pad.</summary>
    private void StepAside()
    {
        var at = Floor.userPoint;
        var pad = new[] { ("Up", -1, 0), ("Down", 1, 0), ("Left", 0, -1), ("Right", 0, 1) }.First(d =>
            Floor.gridItemDict.TryGetValue(new Point(at.x + d.Item2, at.y + d.Item3), out var c) && c.type == 1).Item1;
        tower.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Pad/{pad}", TestWorld.Frame);
        tower.Host.Step(10, TestWorld.Frame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_while_progress_waits_tries_once_more_then_asks_and_quits_only_once_saved_or_told_to(bool closeButton)
    {
        EnterTower();
        FillTheDisk();
        StepAside();
        Assert.True(tower.Host.IsActive(Notice));

        Quit(closeButton);
        Assert.False(tower.Host.World.QuitRequested);
        Assert.True(Asking, "no question on quitting with unsaved progress");
        var since = tower.Host.World.Writes.BehindSince!.Value.ToLocalTime().ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"Your progress since {since} is not saved: No space left on device.", tower.Host.TextOf(Question + "Message").Replace('\n', ' '));
        Assert.True(tower.Host.IsActive(Notice)); // the notice stays while the progress waits

        // Enter presses "Retry": still refused, still asking.
        tower.Host.PressKey(KvzTower.Engine.Key.Enter, TestWorld.Frame);
        tower.Host.Step(1, TestWorld.Frame);
        Assert.True(Asking);
        Assert.False(tower.Host.World.QuitRequested);

        // Escape goes back to the game, which goes on as it was.
        tower.Host.PressKey(KvzTower.Engine.Key.Escape, TestWorld.Frame);
        Assert.False(Asking);
        Assert.False(tower.Host.World.QuitRequested);

        Quit(closeButton);
        Assert.True(Asking);
        FreeTheDisk();
        // "Retry" by a tap or by Enter (a gamepad's A): saved now, so the game quits.
        if (closeButton)
        {
            tower.Host.PressKey(KvzTower.Engine.Key.Enter, TestWorld.Frame);
            tower.Host.Step(1, TestWorld.Frame);
        }
        else tower.Host.Tap(Question + "RetryButton", TestWorld.Frame);
        Assert.True(tower.Host.World.QuitRequested);
        AssertFilesCaughtUp();
    }

    [Fact]
    public void Quit_anyway_leaves_the_last_whole_commit_on_the_disk_and_a_start_finds_it()
    {
        EnterTower();
        var heroFile = SavedText(UserData.FILENAME);
        var floorFile = SavedText(CheckpointData.FILENAME);
        FillTheDisk();
        WalkToATreasure();
        Quit(closeButton: true);
        Assert.True(Asking);
        // The focus ring: the first Tab shows it on "Retry", the next moves it to "Quit anyway".
        tower.Host.PressKey(KvzTower.Engine.Key.Tab, TestWorld.Frame);
        tower.Host.PressKey(KvzTower.Engine.Key.Tab, TestWorld.Frame);
        Assert.Equal("QuitButton", KVZ.View.WindowManager.Instance.Keys.Focused?.gameObject.name);
        tower.Host.PressKey(KvzTower.Engine.Key.Enter, TestWorld.Frame);
        tower.Host.Step(1, TestWorld.Frame); // the press is a tap, handled in the next frame
        Assert.True(tower.Host.World.QuitRequested);

        Assert.Equal(heroFile, SavedText(UserData.FILENAME));
        Assert.Equal(floorFile, SavedText(CheckpointData.FILENAME));
        tower.Relaunch();
        Assert.True(tower.RunToTitle());
        Assert.Equal(heroFile, JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_quits_at_once_when_nothing_waits_or_the_one_more_try_saves_it(bool wasRefused)
    {
        EnterTower();
        if (wasRefused)
        {
            FillTheDisk();
            StepAside();
            FreeTheDisk(); // space freed meanwhile, the notice still up
            Assert.True(tower.Host.IsActive(Notice));
        }
        Quit(closeButton: true);
        Assert.True(tower.Host.World.QuitRequested);
        Assert.False(Asking);
        AssertFilesCaughtUp();
    }
}
