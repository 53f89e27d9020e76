/*
 * Checks the undo history over long stretches of real play, not one action at a time. A test opens
 * a copy of a saved game's folder with UndoPlay.Open, acts through delegates from
 * ActionCrashTests.Ready or through keys and taps, and compares the save files as the hex text
 * that Saves returns. An action runs over several frames, so FinishWalk or Settle must come before
 * the files are read. The game's singletons are read only once Open or Start has brought a world
 * up. Starting again on the same folder shows what reached the disk.
 */
using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;
using Reliability.Tests.Crash;
using Xunit.Abstractions;
using static Reliability.Tests.Undo.UndoPlay;

namespace Reliability.Tests.Undo;

/// <summary>
/// The history as a whole: the winning route's actions taken back to the new game and forward again,
/// its bound, a damaged history file, New Game, undo switched off, and restarting a floor.
/// </summary>
public sealed class HistoryTests(SavedStates states, ITestOutputHelper output) : IClassFixture<SavedStates>
{
    /// <summary>
    /// Takes a whole route apart and rebuilds it in a later start, so the redo side of the history
    /// has to come from its file and not from memory.
    /// </summary>
    [Fact]
    public void The_route_to_floor_3_undoes_back_to_the_new_game_and_redoes_to_the_very_bytes_it_left()
    {
        using var p = Open(states.Floors[3]);
        // Taken before the first undo; the bytes after the last redo are held against it.
        var end = Saves(p);
        int actions = UndoHistory.Instance.UndoCount;
        long size = new FileInfo(p.SavePath(UndoHistory.FILENAME)).Length;
        output.WriteLine($"{actions} actions in {size} bytes of history");
        // Keeps the test from passing on a nearly empty history, where the loops below would prove
        // little.
        Assert.True(actions > 100, $"the route to floor 3 left only {actions} actions");

        // One press takes back one action, so exactly this many presses must bring the count to 0.
        for (int i = 0; i < actions; i++) p.Host.PressKey(Key.Undo, TestWorld.Frame);
        Assert.Equal(0, UndoHistory.Instance.UndoCount);
        Assert.False(RunState.InProgress(), "undone to the start, the hero and the floors are not the new game's");
        // The second argument is the default, so a floor number that was not stored counts as
        // floor 1 too.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1));
        Assert.Equal(1, FightContorl.Instance.checkpointNum);
        Assert.Equal(PanelFight.NOTHINGTOUNDO, PressUndo(p));
        // The records are no save: an undo takes the action back, and counts itself.
        var run = Records.Instance.Book.current;
        // The press that found nothing to undo must not count, as undos has to equal actions
        // exactly. Steps and battles keep their totals although the actions were taken back.
        Assert.True(run.undos == actions && run.steps > 100 && run.battles > 0, $"the records show {run.undos} undos, {run.steps} steps, {run.battles} battles");

        p.Relaunch();
        Start(p);
        for (int i = 0; i < actions; i++) p.Host.PressKey(Key.Redo, TestWorld.Frame);
        Assert.Equal(end, Saves(p));
        Assert.Equal(3, FightContorl.Instance.checkpointNum);
    }

    /// <summary>
    /// Eight steps under a limit of five: the three oldest drop out, and undo stops at the state
    /// before the fourth step.
    /// </summary>
    [Fact]
    public void The_history_keeps_the_last_actions_only()
    {
        using var p = Open(states.Floors[1]);
        // The limit is set on the running history before the first step is recorded.
        UndoHistory.Instance.Limit = 5;
        var states1 = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // Saved before the step, so index i holds the bytes from before step i + 1.
            states1.Add(Saves(p));
            // Looked up again in each round, because the previous step moved the hero.
            var step = ActionCrashTests.Ready(p, "step") ?? throw new InvalidOperationException("no step within reach");
            step();
            p.FinishWalk();
        }
        Assert.Equal(5, UndoHistory.Instance.UndoCount);
        for (int i = 0; i < 5; i++) p.Host.PressKey(Key.Undo, TestWorld.Frame);
        // With eight entries, [^5] is index 3: the saves after three steps, which five undos from
        // the eighth must reach.
        Assert.Equal(states1[^5], Saves(p));
        Assert.Equal(PanelFight.NOTHINGTOUNDO, PressUndo(p));
    }

    /// <summary>
    /// The content picks the damage: bytes are written as they are, null means the first half of
    /// the real history, and an empty array marks the case with one changed byte.
    /// </summary>
    [Theory]
    [InlineData("not a history", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData("cut short", null)]
    [InlineData("one byte changed", new byte[0])]
    public void A_damaged_history_is_set_aside_with_one_line_and_the_game_goes_on(string what, byte[]? content)
    {
        var history = File.ReadAllBytes(Path.Combine(states.Floors[2], UndoHistory.FILENAME));
        var damaged = content ?? history[..(history.Length / 2)];
        if (content is { Length: 0 })
        {
            // A copy is changed, so the array read from the saved game keeps its bytes. XOR with
            // 0x20 flips one bit, which leaves the length alone and surely changes the byte.
            damaged = (byte[])history.Clone();
            damaged[history.Length / 3] ^= 0x20;
        }
        string saves = "";
        // The callback runs after the saved files are copied and before the first start, so the
        // game never sees the intact history. The other saves are noted at the same moment.
        using var p = Open(states.Floors[2], p =>
        {
            File.WriteAllBytes(p.SavePath(UndoHistory.FILENAME), damaged);
            saves = Saves(p);
        });
        // Marked after the start, so the one line counted below has to be logged by the undo
        // press.
        int mark = p.Mark();

        Assert.Equal(PanelFight.NOTHINGTOUNDO, PressUndo(p));
        var lines = p.LogSince(mark).Where(l => l.Contains(UndoHistory.FILENAME)).ToList();
        Assert.True(lines.Count == 1, $"{what}: {lines.Count} lines name the history:\n{string.Join("\n", lines)}");
        var aside = Assert.Single(Directory.GetFiles(p.Persistent, UndoHistory.FILENAME + ".damaged-*"));
        // The damaged bytes must survive whole under the new name.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(saves, Saves(p));

        // A fresh history has to work in the place of the one set aside.
        AssertAStepUndoes(p);
    }

    [Fact]
    public void New_game_clears_the_history()
    {
        using var p = Open(states.Floors[2]);
        // Without recorded actions, the zero checked after New Game would mean nothing.
        Assert.True(UndoHistory.Instance.UndoCount > 0);
        p.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Buttons/ReturnButton", TestWorld.Frame);
        p.Host.Step(2, TestWorld.Frame);
        p.Host.Tap("PanelStart(Clone)/Bg/AgainButton", TestWorld.Frame);
        p.Host.Tap(RoutePlanner.ConfirmYes, TestWorld.Frame);
        // The new floor screen is built over several frames, so the test waits for both the window
        // and its root, for ten seconds at most.
        Assert.True(p.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>()?.IsVisible() == true && TestWorld.FloorScreen.GetRoot() != null, 10f, TestWorld.Frame));
        p.Host.RunFor(0.5f, TestWorld.Frame);
        Assert.Equal(0, UndoHistory.Instance.UndoCount);
        var fresh = Saves(p);
        Assert.Equal(PanelFight.NOTHINGTOUNDO, PressUndo(p));
        Assert.Equal(fresh, Saves(p));
        // A history cleared only in memory would come back here with its old count.
        p.Relaunch();
        Start(p);
        Assert.Equal(0, UndoHistory.Instance.UndoCount);
    }

    [Fact]
    public void With_undo_off_there_is_no_button_no_history_and_the_keys_change_nothing()
    {
        // The settings must be in the folder before the first start, which is why they are written
        // in the callback.
        using var p = Open(states.Floors[1], p => File.WriteAllText(p.SavePath(GameSettings.FILENAME), "{\"undo\": false}"));
        Assert.False(p.Host.IsActive(UndoButton), "the undo button shows with undo off");

        var act = ActionCrashTests.Ready(p, "potion")!;
        act();
        ActionCrashTests.Settle(p);
        var after = Saves(p);
        // The message text is kept as well as the saves, so a key that only adds a line such as
        // "nothing to undo" also fails the test.
        var log = TestWorld.FloorScreen.tipText!.text;
        foreach (var key in new[] { Key.Undo, Key.Redo })
            p.Host.PressKey(key, TestWorld.Frame);
        p.Host.Step(4, TestWorld.Frame);
        Assert.Equal(after, Saves(p));
        Assert.Equal(log, TestWorld.FloorScreen.tipText!.text);
        Assert.False(File.Exists(p.SavePath(UndoHistory.FILENAME)), "undo off, a history was written");

        // Switched on from the settings window, the button shows and the next action can be undone.
        p.Host.Tap($"{TestWorld.FloorRoot}/Up/SettingsButton", TestWorld.Frame);
        Assert.Equal("Undo: off", p.Host.TextOf("PanelSettings(Clone)/Bg/UndoButton/Label"));
        p.Host.Tap("PanelSettings(Clone)/Bg/UndoButton", TestWorld.Frame);
        Assert.Equal("Undo: on", p.Host.TextOf("PanelSettings(Clone)/Bg/UndoButton/Label"));
        p.Host.PressKey(Key.Escape, TestWorld.Frame);
        p.Host.Step(2, TestWorld.Frame);
        Assert.True(p.Host.IsActive(UndoButton), "the undo button does not show once undo is on");
        AssertAStepUndoes(p);
    }

    [Fact]
    public void Restart_floor_asks_first_and_puts_the_hero_and_the_floor_back_as_he_arrived()
    {
        using var p = Open(states.Floors[2]);
        // Climbing from floor 2 gives a known moment of arrival on floor 3 to compare a restart
        // with.
        var stairs = ActionCrashTests.Ready(p, "stairs up") ?? throw new InvalidOperationException("no stairs up within reach");
        stairs();
        ActionCrashTests.Settle(p);
        Assert.Equal(3, FightContorl.Instance.checkpointNum);
        var arrival = Saves(p, UserData.FILENAME, CheckpointData.FILENAME);
        foreach (var kind in new[] { "potion", "battle" })
        {
            var act = ActionCrashTests.Ready(p, kind);
            // A kind out of reach is passed over; the NotEqual below makes sure that something was
            // played.
            if (act == null) continue;
            act();
            ActionCrashTests.Settle(p);
        }
        // Covers the default set of files, while the arrival covers only the hero and the floors,
        // the two a restart puts back.
        var played = Saves(p);
        Assert.NotEqual(arrival, Saves(p, UserData.FILENAME, CheckpointData.FILENAME));

        // R asks with the ring on "No": Enter, out of habit, changes nothing.
        p.Host.PressKey(Key.R, TestWorld.Frame);
        Assert.Equal(PanelConfirm.RESTARTFLOOR, p.Host.TextOf("PanelConfirm(Clone)/Bg/Message"));
        p.Host.Step(1, TestWorld.Frame);
        p.Host.PressKey(Key.Enter, TestWorld.Frame);
        Assert.False(TestWorld.Windows.Get<PanelConfirm>()!.IsVisible());
        Assert.Equal(played, Saves(p));

        // From the settings window, "Yes".
        p.Host.Tap($"{TestWorld.FloorRoot}/Up/SettingsButton", TestWorld.Frame);
        p.Host.Tap("PanelSettings(Clone)/Bg/RestartButton", TestWorld.Frame);
        p.Host.Tap(RoutePlanner.ConfirmYes, TestWorld.Frame);
        Assert.Equal(arrival, Saves(p, UserData.FILENAME, CheckpointData.FILENAME));
        Assert.Equal(3, FightContorl.Instance.checkpointNum);
        // The running game must agree with the restored hero, not just the files.
        Assert.Equal(new Point(TestWorld.Hero.posX, TestWorld.Hero.posY), FightContorl.Instance.userPoint);

        // A restart is an action like any other: undone, the floor is as it was played.
        Assert.Equal(PanelFight.UNDONE, PressUndo(p));
        Assert.Equal(played, Saves(p));
        // The restart must still find the arrival state after a new start, so it cannot depend on
        // memory. This time the Y key answers the question.
        p.Relaunch();
        Start(p);
        p.Host.PressKey(Key.R, TestWorld.Frame);
        p.Host.Step(1, TestWorld.Frame);
        p.Host.PressKey(Key.Y, TestWorld.Frame);
        Assert.Equal(arrival, Saves(p, UserData.FILENAME, CheckpointData.FILENAME));
    }
}
