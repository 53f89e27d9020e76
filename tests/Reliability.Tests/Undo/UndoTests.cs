/*
 * Plays single actions from each saved floor and compares the save files before and after, through
 * undo, redo and new starts. ActionCrashTests.Ready supplies the action as a delegate, or null
 * when the saved game offers none within reach; such a floor is skipped, and a counter makes the
 * test fail if no floor offered it. Settle must finish the action before Saves reads the folder.
 * The crash test also records the folder between writes and starts the game from each recorded
 * moment.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;
using Reliability.Tests.Crash;
using Xunit.Abstractions;
using static Reliability.Tests.Undo.UndoPlay;

namespace Reliability.Tests.Undo;

/// <summary>
/// Undo and redo through the real game: from each saved game, an action of every kind, then the undo
/// button, must leave the save files exactly as they were before it, byte for byte, and redo exactly
/// as after it, also across new starts on the same folder (the history is a file of its own).
/// </summary>
public sealed class UndoTests(SavedStates states, ITestOutputHelper output) : IClassFixture<SavedStates>
{
    /// <summary>
    /// These names are passed to ActionCrashTests.Ready, so a new entry needs a kind that method
    /// knows.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "potion", "key", "door", "battle", "stairs up", "stairs down", "purchase", "rewarded gold", "step" };

    /// <summary>
    /// Each undo and redo is checked at once and again after a new start, so both the saves and the
    /// position in the history must have reached the disk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Undo_gives_the_saves_of_before_and_redo_those_of_after_also_after_a_new_start(string kind)
    {
        int tried = 0;
        foreach (var (floor, folder) in states.Floors.OrderBy(s => s.Key))
        {
            using var p = Open(folder);
            var act = ActionCrashTests.Ready(p, kind);
            if (act == null)
            {
                output.WriteLine($"{kind} from floor {floor}: none within reach");
                continue;
            }
            tried++;
            var before = Saves(p);
            act();
            ActionCrashTests.Settle(p);
            // A purchase can leave the store window open; it is closed before the "after" bytes
            // are taken and the undo button is tapped.
            CloseStore(p);
            var after = Saves(p);
            // If the action changed no file, the undo checks below would pass without testing
            // anything.
            Assert.NotEqual(before, after);

            Assert.Equal(PanelFight.UNDONE, PressUndo(p));
            AssertSaves(before, p, $"{kind} from floor {floor}, undone");

            // The start stands between undo and redo, so the redo can only work from the history
            // file.
            Start(p);
            AssertSaves(before, p, $"{kind} from floor {floor}, undone, after a new start");
            p.Host.PressKey(Key.Redo, TestWorld.Frame);
            AssertSaves(after, p, $"{kind} from floor {floor}, redone after a new start");

            Start(p);
            AssertSaves(after, p, $"{kind} from floor {floor}, redone, after a new start");
            p.Host.PressKey(Key.Undo, TestWorld.Frame);
            AssertSaves(before, p, $"{kind} from floor {floor}, undone again");
            output.WriteLine($"{kind} from floor {floor}: history {new FileInfo(p.SavePath(UndoHistory.FILENAME)).Length} bytes");
        }
        Assert.True(tried > 0, $"no saved game offers {kind}");
    }

    [Fact]
    public void The_gamepad_s_X_on_the_defeat_screen_takes_back_the_step_that_spent_the_last_stamina()
    {
        using var p = Open(states.Floors[1]);
        var step = ActionCrashTests.Ready(p, "step")!;
        // The argument is a change, not a new value: at 50 stamina it is -49, which leaves 1, just
        // enough for one step. The saves are read afterwards, so the undo must return to 1.
        TestWorld.FloorScreen.UpdateStrength(1 - TestWorld.Hero.strength);
        var before = Saves(p);
        step();
        p.FinishWalk();
        Assert.True(p.Host.RunUntil(() => p.Host.IsActive("PanelLose(Clone)/Bg/AgainButton"), 3f, TestWorld.Frame), "no defeat screen");
        // The advertisement is closed before the pad is pressed, so that the press reaches the
        // defeat screen.
        p.CloseFullScreenAd();

        p.World.Input.PadDown(PadButton.X);
        // A frame runs between down and up, so the game sees the button held.
        p.Host.Step(1, TestWorld.Frame);
        p.World.Input.PadUp(PadButton.X);
        p.Host.Step(2, TestWorld.Frame);
        Assert.False(TestWorld.Windows.Get<PanelLose>()!.IsVisible(), "the defeat screen stays");
        AssertSaves(before, p, "the last step undone from the defeat screen");
        Assert.Equal(1, TestWorld.Hero.strength);
    }

    /// <summary>
    /// For each recorded moment only two outcomes pass: saves as before with the old step count, or
    /// changed saves with one step more that undoes them. With 40 steps before, that means 40 or
    /// 41.
    /// </summary>
    [Theory]
    [InlineData("battle")]
    [InlineData("key")]
    [InlineData("stairs up")]
    [InlineData("purchase")]
    public void After_a_crash_between_any_two_writes_of_an_action_the_history_agrees_with_the_saves(string kind)
    {
        int starts = 0;
        foreach (var (floor, folder) in states.Floors.OrderBy(s => s.Key))
        {
            using var p = Open(folder);
            var act = ActionCrashTests.Ready(p, kind);
            if (act == null) continue;
            var before = Saves(p);
            int steps = UndoHistory.Instance.UndoCount;
            // Recording starts just before the action and stops once it has settled, so the
            // restores and starts below are not taken for its writes.
            var moments = new WriteMoments(p);
            act();
            ActionCrashTests.Settle(p);
            moments.Stop();
            foreach (var moment in moments.All)
            {
                moments.Restore(moment);
                Start(p);
                starts++;
                var what = $"{kind} from floor {floor}, stopped after writing [{moment.written}]";
                if (Saves(p) == before)
                {
                    Assert.True(UndoHistory.Instance.UndoCount == steps, $"{what}: the saves are as before, the history has a step more");
                    continue;
                }
                Assert.True(UndoHistory.Instance.UndoCount == steps + 1, $"{what}: the saves changed and the history holds {UndoHistory.Instance.UndoCount} steps, not {steps + 1}");
                p.Host.Tap(UndoButton, TestWorld.Frame);
                AssertSaves(before, p, what + ", then undone");
            }
        }
        output.WriteLine($"{kind}: {starts} starts");
        Assert.True(starts > 0, $"no saved game offers {kind}");
    }

    private static void CloseStore(TestWorld p)
    {
        // A window that was never created gives null, which also differs from true, so the method
        // returns for a missing store as for a hidden one.
        if (TestWorld.Windows.Get<PanelStore>()?.IsVisible() != true) return;
        p.Host.Tap("PanelStore(Clone)/Bg/BackButton", TestWorld.Frame);
        p.Host.Step(2, TestWorld.Frame);
    }
}
