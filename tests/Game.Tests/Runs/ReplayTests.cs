/*
 * Plays run files on the floor screen of a headless game and checks the moves counted, the clock's
 * scale and the files on disk. The tests that open a replay boot the world, wait for the title,
 * take the main files with RunSteps.MainFiles, advance the game by frames and compare the files
 * again once the replay has closed, so the snapshot has to come before the replay opens. The
 * demonstration file is also verified by the rules alone, with no screen involved.
 */
using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Runs;

/// <summary>
/// Replays on the floor screen: a shared run played move by move at 1x or 4x, with pause, and the
/// title's demonstration after 30 s alone, which any key or click ends; none touches the main saves.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private const float Frame = 0.05f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the windows or saves
    /// of another.
    /// </summary>
    private readonly TestWorld boot = TestWorld.Build().Shipped().Seed(3).Create();

    public void Dispose() => boot.Dispose();

    private static WindowManager Windows => WindowManager.Instance;

    [Fact]
    public void The_shipped_demonstration_is_a_winning_run_of_the_shipped_tower()
    {
        var run = RunCheck.Read(Path.Combine(ShippedFiles.StreamingAssets, "zh-cn", Replays.DemoFile));
        var outcome = run.Verify(PlayedTower.ReadShipped(ShippedFiles.StreamingAssets));
        Assert.True(outcome.Won, outcome.Text);
        Assert.Equal(TowerSource.Shipped, run.Source);
    }

    [Fact]
    public void A_replay_plays_the_run_to_its_end_pauses_and_leaves_the_main_saves_as_they_were()
    {
        var host = boot.Boot();
        Assert.True(boot.RunToTitle(15f), "the title scene did not come");
        host.Step(3, Frame);
        var before = RunSteps.MainFiles(boot);
        var run = RunCheck.Read(Path.Combine(boot.Streaming, "zh-cn", Replays.DemoFile));
        var replay = PanelReplay.Play(run, PlayedTower.ReadShipped(boot.Streaming), demo: false);
        host.Step(2, Frame);

        host.RunFor(20f, Frame);
        int played = replay.Played;
        // The lower bound shows that moves are being played; the upper one shows that some are
        // left, so a count that stands still below is not just a run that is over.
        Assert.InRange(played, 10, run.Moves.Count - 1);
        host.PressKey(Key.Space, Frame);
        host.RunFor(10f, Frame);
        Assert.Equal(played, replay.Played);
        Assert.Contains("paused", host.TextOf("PanelReplay(Clone)/Bar/Status"));
        // Space set the pause and this button lifts it, so both act on one state.
        host.Tap("PanelReplay(Clone)/Bar/PauseButton", Frame);
        Assert.Equal(1f, host.World.TimeScale);
        host.Tap("PanelReplay(Clone)/Bar/SpeedButton", Frame);
        Assert.Equal(4f, host.World.TimeScale);
        Assert.True(host.RunUntil(() => replay.Finished, 2000f, Frame), $"the replay stopped at move {replay.Played}");

        // The replay went the run's way to its end: every move's result matched the file's.
        Assert.Equal($"Replay finished: floor 6, hp 178, in {run.Moves.Count(m => m.Action is KVZ.Rules.TapCell or KVZ.Rules.TapDirection)} steps.",
            host.TextOf("PanelReplay(Clone)/Bar/Status").Replace("\n", " "));
        // The 4x scale is dropped when the replay finishes, before Stop is tapped; otherwise the
        // title would go on at four times the speed.
        Assert.Equal(1f, host.World.TimeScale);
        Assert.EndsWith("Stay Tuned!\n", Windows.Get<PanelFight>()!.tipText!.text);
        host.Tap("PanelReplay(Clone)/Bar/StopButton", Frame);
        Assert.True(Windows.Get<PanelStart>()?.IsVisible());
        Assert.Equal(before, RunSteps.MainFiles(boot));
        // The replayed hero ended with 178 hit points, so 1000 here shows that he did not stay
        // behind as the current user.
        Assert.Equal(1000, UserInfo.Instance.GetCurrentUser().hp);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }

    [Fact]
    public void The_title_left_alone_plays_the_demonstration_until_a_key_and_the_saves_stay_as_they_were()
    {
        var host = boot.Boot();
        Assert.True(boot.RunToTitle(15f), "the title scene did not come");
        host.Step(3, Frame);
        // The second hero is chosen before the snapshot, so anything the choice writes belongs to
        // the state that must be kept.
        host.Tap("Play2Button", Frame);
        var before = RunSteps.MainFiles(boot);

        // The wait stops 2 s short of the limit and then goes 3 s on, which catches a
        // demonstration that starts too early as well as one that does not start.
        host.RunFor(Replays.DemoAfterSeconds - 2, Frame);
        Assert.Null(Windows.Get<PanelReplay>());
        host.RunFor(3, Frame);
        var demo = Windows.Get<PanelReplay>();
        Assert.True(demo is { IsDemo: true }, "no demonstration after 30 s");
        host.RunFor(15, Frame);
        Assert.True(demo!.Played > 5, $"{demo.Played} moves played");
        Assert.NotEqual(115, FightContorl.Instance.state!.Position);

        host.PressKey(Key.Left, Frame);
        host.Step(2, Frame);
        // Comparing with true accepts both a window that is gone (null) and one that is only
        // hidden.
        Assert.NotEqual(true, Windows.Get<PanelReplay>()?.IsVisible());
        var title = Windows.Get<PanelStart>();
        Assert.True(title?.IsVisible());
        // The title is as it was left: the hero chosen before the demonstration, and no run recorded.
        Assert.Equal(2, title!.currentUserInt);
        Assert.Null(RunLog.Current.Source);
        Assert.Equal(before, RunSteps.MainFiles(boot));

        // A click ends it as well.
        host.RunFor(Replays.DemoAfterSeconds + 1, Frame);
        Assert.True(Windows.Get<PanelReplay>()?.IsVisible());
        host.Tap("PanelReplay(Clone)/Mask", Frame);
        host.Step(2, Frame);
        Assert.NotEqual(true, Windows.Get<PanelReplay>()?.IsVisible());
        Assert.Equal(before, RunSteps.MainFiles(boot));
    }
}
