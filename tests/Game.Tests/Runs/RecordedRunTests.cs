using System.Text;
using Game.Tests.EndToEnd;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Rules;
using KVZ.Solver;
using KvzTower.Engine;
using TowerChecker;

namespace Game.Tests.Runs;

/// <summary>
/// The run's record beside the saves: a run goes on being recorded across starts of the game, undo,
/// redo and "Restart this floor" take its moves back and forward with the saves, a crash leaves the
/// two in agreement, and a damaged record is set aside while the game goes on.
/// </summary>
public sealed class RecordedRunTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly TestWorld boot = TestWorld.Build().Shipped().Seed(11).Create();

    public void Dispose() => boot.Dispose();

    private static FightContorl Floor => FightContorl.Instance;

    private static readonly Lazy<IReadOnlyList<RouteMove>> Route = new(() =>
    {
        var report = TowerCheck.RunFile(Path.Combine(ShippedFiles.StreamingAssets, "zh-cn", "kvz.json"));
        Assert.True(report.Passed, string.Join("\n", report.Problems));
        return report.Route!;
    });

    private static TowerFile Tower => PlayedTower.ReadShipped(ShippedFiles.StreamingAssets);

    private HeadlessHost Title(bool relaunch)
    {
        var host = relaunch ? boot.Relaunch() : boot.Boot();
        Assert.True(boot.RunToTitle(15f), "the title scene did not come");
        host.Step(3, Frame);
        return host;
    }

    private HeadlessHost NewGame()
    {
        var host = Title(relaunch: false);
        host.Tap("AgainButton", Frame);
        RunSteps.WaitForFloor(host);
        return host;
    }

    private HeadlessHost ContinueAfterRestart()
    {
        var host = Title(relaunch: true);
        host.Tap("StartButton", Frame);
        RunSteps.WaitForFloor(host);
        return host;
    }

    private static void Play(HeadlessHost host, int from, int to)
    {
        foreach (var move in Route.Value.Skip(from).Take(to - from)) RoutePlayer.Play(host, move);
    }

    // Where the game stands: the hero's figures, floor and cell.
    private static (HeroStats, int, int) Game()
    {
        var hero = UserInfo.Instance.GetCurrentUser();
        return (HeroStats.Of(hero), PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1), KVZ.Tool.GameRules.Index(hero.posX, hero.posY));
    }

    private static (HeroStats, int, int) EndOf(IReadOnlyList<RunMove> moves)
    {
        var end = Tower.NewGame();
        SharedRun.Replay(Tower, moves, (_, s) => end = s);
        return (end.Hero, end.Floor, end.Position);
    }

    /// <summary>Shares from the title and checks the file; the floor screen is open again afterwards.</summary>
    private (RunOutcome Outcome, SharedRun Run) Share(HeadlessHost host)
    {
        var game = Game();
        boot.Tap("PanelFight", "Bottom/Buttons/ReturnButton");
        host.Step(2, Frame);
        host.Tap("ShareButton", Frame);
        var notice = boot.TextOf("PanelStart", "Bg/Notice/Text").Replace("\n", " ");
        Assert.StartsWith("Run saved as ", notice);
        var file = notice["Run saved as ".Length..];
        var (code, line) = RunCheck.Verify(file, boot.Persistent, boot.Streaming);
        Assert.True(code == 0, line);
        var run = RunCheck.Read(file);
        // The moves lead to the game as it stands, not merely to some valid end.
        Assert.Equal(game, EndOf(run.Moves));
        host.Tap("StartButton", Frame);
        RunSteps.WaitForFloor(host);
        return (run.Verify(Tower), run);
    }

    private string ShareRefused(HeadlessHost host)
    {
        boot.Tap("PanelFight", "Bottom/Buttons/ReturnButton");
        host.Step(2, Frame);
        host.Tap("ShareButton", Frame);
        return boot.TextOf("PanelStart", "Bg/Notice/Text").Replace("\n", " ");
    }

    // The outcome of the route's first moves played straight, as the checker plays them.
    private static RunOutcome Straight(int moves) => SharedRun.Replay(Tower, RouteRun.Moves(Tower, Route.Value.Take(moves).ToList()));

    [Fact]
    public void A_first_start_played_with_Continue_is_recorded_as_a_new_game()
    {
        // On a first start the title's main button plays the tower from its beginning.
        var host = Title(relaunch: false);
        host.Tap("StartButton", Frame);
        RunSteps.WaitForFloor(host);
        Play(host, 0, 12);

        var (outcome, _) = Share(host);
        Assert.Equal((Straight(12).Floor, Straight(12).Hp, Straight(12).Steps), (outcome.Floor, outcome.Hp, outcome.Steps));
    }

    [Fact]
    public void A_run_continued_after_the_game_was_started_again_is_shared_whole()
    {
        var host = NewGame();
        Play(host, 0, 12);
        host = ContinueAfterRestart();
        Play(host, 12, 24);
        host = ContinueAfterRestart();

        var (outcome, run) = Share(host);
        Assert.Equal((Straight(24).Floor, Straight(24).Hp, Straight(24).Steps), (outcome.Floor, outcome.Hp, outcome.Steps));
        // Each start's build of the floor is a move of its own.
        Assert.True(run.Moves.Count(m => m.Action is OpenFloor) >= 3);
        Assert.True(File.Exists(boot.SavePath(RunLog.FILENAME)));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }

    [Fact]
    public void Undone_and_redone_actions_leave_the_moves_that_lead_to_the_game_as_it_stands()
    {
        var host = NewGame();
        Play(host, 0, 10);
        int kept = UndoHistory.Instance.UndoCount;
        var atTen = Game();
        Play(host, 10, 16);
        int undos = UndoHistory.Instance.UndoCount - kept;
        Assert.True(undos >= 6);

        for (int i = 0; i < undos; i++) boot.Tap("PanelFight", "Bottom/UndoButton");
        Assert.Equal(atTen, Game());
        // Across a start of the game, forward two and back one.
        host = ContinueAfterRestart();
        host.PressKey(Key.Redo, Frame);
        host.PressKey(Key.Redo, Frame);
        boot.Tap("PanelFight", "Bottom/UndoButton");
        Assert.NotEqual(atTen, Game());
        var (outcome, run) = Share(host);
        Assert.Equal(Game(), EndOf(run.Moves));

        // Back to ten moves: the run is the run of those ten, and goes on as if the others were never made.
        while (Game() != atTen) boot.Tap("PanelFight", "Bottom/UndoButton");
        (outcome, _) = Share(host);
        Assert.Equal((Straight(10).Floor, Straight(10).Hp, Straight(10).Steps), (outcome.Floor, outcome.Hp, outcome.Steps));
        Play(host, 10, 20);
        (outcome, _) = Share(host);
        Assert.Equal((Straight(20).Floor, Straight(20).Hp, Straight(20).Steps), (outcome.Floor, outcome.Hp, outcome.Steps));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }

    [Fact]
    public void A_restarted_floor_cuts_the_run_back_to_the_arrival_and_its_undo_puts_the_moves_back()
    {
        var host = NewGame();
        int toFloor2 = Route.Value.TakeWhile(m => m.Floor == 1).Count();
        Play(host, 0, toFloor2 + 1);
        Assert.Equal(2, Floor.checkpointNum);
        var arrived = Straight(toFloor2 + 1);
        Play(host, toFloor2 + 1, toFloor2 + 8);
        var played = Game();

        host.PressKey(Key.R, Frame);
        host.Step(1, Frame);
        host.PressKey(Key.Y, Frame);
        var (outcome, _) = Share(host);
        Assert.Equal((2, arrived.Hp), (outcome.Floor, outcome.Hp));

        host = ContinueAfterRestart();
        boot.Tap("PanelFight", "Bottom/UndoButton");
        Assert.Equal(played, Game());
        (outcome, _) = Share(host);
        var straight = Straight(toFloor2 + 8);
        Assert.Equal((straight.Floor, straight.Hp, straight.Steps), (outcome.Floor, outcome.Hp, outcome.Steps));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }

    public static TheoryData<string> Damages => new() { "not text", "cut short", "a line that is no move", "another tower", "empty of lines" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_record_is_set_aside_and_the_game_goes_on_without_sharing_that_run(string damage)
    {
        var host = NewGame();
        Play(host, 0, 4);
        var path = boot.SavePath(RunLog.FILENAME);
        var lines = File.ReadAllText(path).TrimEnd('\n').Split('\n').ToList();
        byte[]? bytes = null;
        switch (damage)
        {
            case "not text": bytes = [0xff, 0xfe, 0x41]; break;
            case "cut short": lines.RemoveAt(lines.Count - 1); break;
            case "a line that is no move": lines[4] = "m fly 3"; break;
            case "another tower": lines[1] = "tower: seed 42"; break;
            case "empty of lines": bytes = Encoding.UTF8.GetBytes("\n\n"); break;
        }
        File.WriteAllBytes(path, bytes ?? Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"));
        var game = Game();

        host = ContinueAfterRestart();
        Assert.Equal(game, Game());
        Assert.Single(Directory.GetFiles(boot.Persistent, RunLog.FILENAME + ".damaged-*"));
        Assert.Single(host.Log, l => l.Contains("The run's record", StringComparison.Ordinal) && l.Contains("set aside", StringComparison.Ordinal));
        Play(host, 4, 6);
        Assert.Equal(RunShare.NotKnown("its record was damaged and set aside"), ShareRefused(host));
        Assert.False(Directory.Exists(Path.Combine(boot.Persistent, RunShare.RunsFolder)));

        // The next start says the same; a new game records again.
        host = Title(relaunch: true);
        host.Tap("ShareButton", Frame);
        Assert.Equal(RunShare.NotKnown("its record was damaged and set aside"), boot.TextOf("PanelStart", "Bg/Notice/Text").Replace("\n", " "));
        host.Tap("AgainButton", Frame);
        boot.Answer(yes: true);
        RunSteps.WaitForFloor(host);
        Play(host, 0, 2);
        Share(host);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }

    [Fact]
    public void A_crash_after_any_write_of_an_action_leaves_a_record_that_leads_to_the_saves()
    {
        var host = NewGame();
        // Actions of one step each, among them a key, a battle and a treasure: every write of each is cut.
        int first = Enumerable.Range(6, Route.Value.Count - 6).First(i => Route.Value.Skip(i).Take(4).All(m => m is StepMove));
        Play(host, 0, first);
        var moments = new WriteMoments(boot);
        Play(host, first, first + 4);
        moments.Stop();
        Assert.Contains(RunLog.FILENAME, moments.Written);

        var seen = new HashSet<int>();
        foreach (var moment in moments.All)
        {
            moments.Restore(moment);
            host = ContinueAfterRestart();
            var (_, run) = Share(host);
            seen.Add(run.Moves.Count(m => m.Action is TapCell or TapDirection));
        }
        // The moments hold every count of steps from before the actions to after them.
        Assert.Equal(5, seen.Count);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }
}
