/*
 * Checks run files made in three ways: by playing through the screens and tapping share, from the
 * checker's route for the shipped tower, and from the routes of generated towers. RunCheck.Verify
 * reads a file and gives code 0 with a "valid" line or code 1 with a "not valid" line and the
 * reason; one test calls SharedRun.Parse and Verify directly. WinningRun is the shared base: its
 * route drives the played game, and its text is what the damage cases edit. In that text each move
 * stands with its recorded result after a bar, and the last line holds the outcome.
 */
using System.Text;
using Game.Tests.EndToEnd;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Solver;
using KVZ.View;
using KvzTower.Engine;
using TowerChecker;

namespace Game.Tests.Runs;

/// <summary>
/// Shared runs: the moves of a run played on the floor screen, written out by the title's share
/// button, checked again by the rules from a new game of the same tower; a file whose moves, tower or
/// outcome were changed, or that is damaged, is refused with the reason.
/// </summary>
public sealed class SharedRunTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly TestWorld boot = TestWorld.Build().Shipped().Seed(11).Create();

    public void Dispose() => boot.Dispose();

    private static FightContorl Floor => FightContorl.Instance;
    private static WindowManager Windows => WindowManager.Instance;

    /// <summary>
    /// The check of the whole tower runs once, on first use, and the tests share the result. If the
    /// assertion inside fails, Lazy keeps the exception and each test that reads the value fails
    /// with the same problems.
    /// </summary>
    private static readonly Lazy<(CheckReport Report, string RunText)> WinningRun = new(() =>
    {
        var path = Path.Combine(ShippedFiles.StreamingAssets, "zh-cn", "kvz.json");
        var report = TowerCheck.RunFile(path);
        Assert.True(report.Passed, string.Join("\n", report.Problems));
        var tower = PlayedTower.ReadShipped(ShippedFiles.StreamingAssets);
        return (report, SharedRun.Write(TowerSource.Shipped, tower, 1, RouteRun.Moves(tower, report.Route!)));
    });

    [Fact]
    public void A_run_played_on_the_floor_screen_is_shared_and_verifies_as_the_game_left_it()
    {
        var report = WinningRun.Value.Report;
        var host = boot.Boot();
        Assert.True(boot.RunToTitle(15f), "the title scene did not come");
        host.Step(3, Frame);
        // This choice of hero has to reach the shared file, where it is read back below as
        // HeroChoice 2.
        host.Tap("Play2Button", Frame);
        host.Tap("AgainButton", Frame);
        RunSteps.WaitForFloor(host);

        // The route up to floor 2, then back to the title, the advert's gold and a purchase there, and on with the route.
        int played = 0;
        // The last move of floor 1 is the one that climbs, so the hero stands on floor 2
        // afterwards; played remembers where the route is taken up again after the shop.
        foreach (var move in report.Route!.TakeWhile(m => m.Floor == 1)) { RoutePlayer.Play(host, move); played++; }
        Assert.Equal(2, Floor.checkpointNum);
        boot.Tap("PanelFight", "Bottom/Buttons/ReturnButton");
        host.Step(2, Frame);
        host.Tap("ShopButton", Frame);
        int hpBefore = UserInfo.Instance.GetCurrentUser().hp;
        boot.Tap("PanelStore", "Bg/AddGoldButton");
        // The advert is closed 0.2 s after the reward's time, so the gold is earned before the
        // potion is bought.
        boot.CloseFullScreenAd(after: TestWorld.Ads.RewardSeconds + 0.2f);
        host.Tap(KVZ.Tool.StoreGood.Potion.Button, Frame);
        // The potion is no part of the route, yet it changes the hit points. The shared file must
        // carry the purchase, or its replay would end with another hero than the game's.
        Assert.Equal(hpBefore + KVZ.Tool.StoreGood.Potion.Hp, UserInfo.Instance.GetCurrentUser().hp);
        host.Tap("BackButton", Frame);
        host.Tap("StartButton", Frame);
        RunSteps.WaitForFloor(host);
        foreach (var move in report.Route!.Skip(played).Take(12)) RoutePlayer.Play(host, move);
        boot.Tap("PanelFight", "Bottom/Buttons/ReturnButton");
        host.Step(2, Frame);

        host.Tap("ShareButton", Frame);
        var notice = boot.TextOf("PanelStart", "Bg/Notice/Text").Replace("\n", " ");
        // Single also fails when sharing leaves more than one file in the folder.
        var file = Directory.GetFiles(Path.Combine(boot.Persistent, RunShare.RunsFolder)).Single();
        Assert.StartsWith("Run saved as ", notice);
        Assert.EndsWith(Path.GetFileName(file), notice);

        var hero = UserInfo.Instance.GetCurrentUser();
        var (code, line) = RunCheck.Verify(file, boot.Persistent, boot.Streaming);
        Assert.Equal(0, code);
        // Only the start of the line is compared; the number of steps that follows is left open
        // here.
        Assert.StartsWith($"valid: KVZ Tower, reached floor {Floor.checkpointNum} with hp {hero.hp} in ", line);
        Assert.Equal(2, RunCheck.Read(file).HeroChoice);
        // The end the file claims is the hero the game holds, stamina and gold included.
        var end = SharedRun.Replay(PlayedTower.ReadShipped(boot.Streaming), RunCheck.Read(file).Moves);
        Assert.Equal((Floor.checkpointNum, hero.hp), (end.Floor, end.Hp));
        Assert.Equal(KVZ.Rules.HeroStats.Of(hero), Floor.CurrentState()!.Hero);

        // One move changed (a step turned the other way) is named.
        var lines = File.ReadAllLines(file);
        // The search begins at index 30, well past the header. Without a match it gives -1 and the
        // next line throws, so the test cannot pass on an unchanged file.
        int i = Array.FindIndex(lines, 30, l => l.StartsWith("step 0 1 |", StringComparison.Ordinal));
        // Only the move is turned; the result after the bar stays as recorded and no longer agrees
        // with what the rules give.
        lines[i] = lines[i].Replace("step 0 1 |", "step 0 -1 |");
        File.WriteAllLines(file, lines);
        (code, line) = RunCheck.Verify(file, boot.Persistent, boot.Streaming);
        Assert.Equal(1, code);
        // Moves are numbered from the file's index less 3: a change at index 33 is reported as
        // move 30.
        Assert.Contains($"move {i - 3} (step 0 -1) was changed", line);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }

    [Fact]
    public void The_winning_route_as_a_run_verifies_with_the_checkers_end()
    {
        var (report, text) = WinningRun.Value;
        var run = SharedRun.Parse(text);
        var outcome = run.Verify(PlayedTower.ReadShipped(ShippedFiles.StreamingAssets));
        Assert.True(outcome.Won, outcome.Text);
        Assert.Equal((6, report.Replay!.Hero.hp), (outcome.Floor, outcome.Hp));
        // A step is a tap or a direction button, as the checker counts its route's.
        Assert.Equal(report.Route!.Count(m => m is StepMove or TapMove), outcome.Steps);
    }

    [Fact]
    public void A_run_on_a_generated_tower_names_its_seed_and_is_checked_on_the_tower_made_again()
    {
        foreach (var source in new[] { TowerSource.Generated(7), TowerSource.Daily(new DateOnly(2027, 1, 2)) })
        {
            var made = KVZ.Towers.TowerGenerator.Build(source.Seed, GeneratedTowers.Floors);
            var tower = GeneratedTowers.Read(source);
            // The tower is built here and read again through GeneratedTowers. Equal fingerprints
            // show that one seed gives the same bytes both times, which a run file depends on,
            // since it names the tower only by its source.
            Assert.Equal(TowerFile.FingerprintOf(made.Bytes), tower.Fingerprint);
            var file = Path.Combine(boot.Root, source.Seed + SharedRun.Extension);
            File.WriteAllText(file, SharedRun.Write(source, tower, 1, RouteRun.Moves(tower, made.Route.Route)));

            var (code, line) = RunCheck.Verify(file, boot.Persistent, boot.Streaming);
            Assert.Equal(0, code);
            int steps = made.Route.Route.Count(m => m is StepMove or TapMove);
            // The text is compared whole, so the name, floor, hit points, steps and the closing
            // sentence must all agree with the generator's own route.
            Assert.Equal($"valid: {source.Name}, reached floor 3 with hp {made.Route.End.Hp} in {steps} steps\nThe run climbed the tower to the top.", line);
        }
        Assert.Equal("the tower of 2027-01-02", TowerSource.Daily(new DateOnly(2027, 1, 2)).Name);
    }

    /// <summary>
    /// Each pair is a case of the switch below and a part of the reason expected. A name without a
    /// case would leave the file intact, and the test would fail because the run is then valid.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "a step turned", "was changed" },
        { "a tap elsewhere", "was changed" },
        { "a move left out", "was changed" },
        { "the hit points claimed", "its outcome was changed" },
        { "a move after the win", "comes after the run was won" },
        { "another tower", "it was played on another tower" },
        { "an unknown tower", "the file is damaged: line 2" },
        { "cut short", "the file is damaged: its last line gives no outcome" },
        { "a line that is no move", "the file is damaged: line 40" },
        { "not text", "the file is damaged: it is not text" },
        { "empty", "the file is damaged: it does not begin with" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_or_damaged_run_is_refused_with_its_reason(string change, string reason)
    {
        var lines = WinningRun.Value.RunText.TrimEnd('\n').Split('\n').ToList();
        // Finds the first such line from index 40 on; when there is none, the -1 makes the
        // indexing throw instead of leaving the run unchanged.
        int Find(string start) => lines.FindIndex(40, l => l.StartsWith(start, StringComparison.Ordinal));
        byte[]? bytes = null;
        switch (change)
        {
            case "a step turned": lines[Find("step 1 0 |")] = lines[Find("step 1 0 |")].Replace("step 1 0", "step -1 0"); break;
            // The tap takes over the result recorded for the step it replaces, so the line is
            // still well formed and only the rules can tell that it is wrong.
            case "a tap elsewhere": lines[Find("step ")] = "tap 0 | " + lines[Find("step ")].Split(" | ")[1]; break;
            // The remaining lines are untouched; the gap shows because the results recorded after
            // it belong to a run that made the missing step.
            case "a move left out": lines.RemoveAt(Find("step ")); break;
            // Puts a 1 before the figure, so hp 50 would become hp 150. The moves still replay
            // correctly, which leaves the outcome as the only thing to refuse.
            case "the hit points claimed": lines[^1] = lines[^1].Replace("hp ", "hp 1"); break;
            // Repeats the last move just before the outcome line, where the run is already won.
            case "a move after the win": lines.Insert(lines.Count - 1, lines[^2]); break;
            // The tower's name stays the shipped one, so the refusal has to come from comparing
            // fingerprints.
            case "another tower": lines[2] = "fingerprint: " + new string('0', 64); break;
            case "an unknown tower": lines[1] = "tower: somewhere"; break;
            // Drops the second half: of 101 lines the first 50 stay, and the last of them is a
            // move instead of an outcome.
            case "cut short": lines.RemoveRange(lines.Count / 2, lines.Count - lines.Count / 2); break;
            case "a line that is no move": lines[39] = "fly 3 | 1 2 3"; break;
            // The byte 0xff does not occur in UTF-8, so decoding fails before any line is looked
            // at.
            case "not text": bytes = [0xff, 0xfe, 0x00, 0x41]; break;
            case "empty": bytes = []; break;
        }
        var file = Path.Combine(boot.Root, "changed" + SharedRun.Extension);
        // An empty array is not null, so the "empty" case writes a file of zero bytes and does not
        // fall back to the joined lines.
        File.WriteAllBytes(file, bytes ?? Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"));

        var (code, line) = RunCheck.Verify(file, boot.Persistent, ShippedFiles.StreamingAssets);
        Assert.Equal(1, code);
        Assert.StartsWith($"not valid: {file}: ", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void Sharing_before_any_new_game_says_there_is_nothing_and_writes_nothing()
    {
        var host = boot.Boot();
        Assert.True(boot.RunToTitle(15f), "the title scene did not come");
        host.Step(3, Frame);
        host.Tap("ShareButton", Frame);
        Assert.Equal(RunShare.NothingYet, boot.TextOf("PanelStart", "Bg/Notice/Text").Replace("\n", " "));
        // Even the folder must be absent, so a refused share leaves no trace on disk.
        Assert.False(Directory.Exists(Path.Combine(boot.Persistent, RunShare.RunsFolder)));
    }
}
