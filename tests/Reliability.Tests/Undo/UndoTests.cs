using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;
using Reliability.Tests.Crash;
using Xunit.Abstractions;

namespace Reliability.Tests.Undo;

/// <summary>
/// Undo and redo through the real game: from each saved game, an action of every kind, then the undo
/// button, must leave the save files exactly as they were before it, byte for byte, and redo exactly
/// as after it, also across new starts on the same folder (the history is a file of its own).
/// </summary>
public sealed class UndoTests(SavedStates states, ITestOutputHelper output) : IClassFixture<SavedStates>
{
    private const string UndoButton = TestWorld.FloorRoot + "/Bottom/UndoButton";

    public static TheoryData<string> Kinds => new() { "potion", "key", "door", "battle", "stairs up", "stairs down", "purchase", "rewarded gold", "step" };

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
            CloseStore(p);
            var after = Saves(p);
            Assert.NotEqual(before, after);

            p.Host.Tap(UndoButton, TestWorld.Frame);
            AssertSaves(before, p, $"{kind} from floor {floor}, undone");
            Assert.Equal(PanelFight.UNDONE, LastLogLine());

            Restart(p);
            AssertSaves(before, p, $"{kind} from floor {floor}, undone, after a new start");
            p.Host.PressKey(Key.Redo, TestWorld.Frame);
            AssertSaves(after, p, $"{kind} from floor {floor}, redone after a new start");

            Restart(p);
            AssertSaves(after, p, $"{kind} from floor {floor}, redone, after a new start");
            p.Host.PressKey(Key.Undo, TestWorld.Frame);
            AssertSaves(before, p, $"{kind} from floor {floor}, undone again");
            output.WriteLine($"{kind} from floor {floor}: history {new FileInfo(p.SavePath(UndoHistory.FILENAME)).Length} bytes");
        }
        Assert.True(tried > 0, $"no saved game offers {kind}");
    }

    private static TestWorld Open(string folder)
    {
        var p = TestWorld.Build().Shipped().Seed(7).Create();
        foreach (var f in Directory.GetFiles(folder)) File.Copy(f, p.SavePath(Path.GetFileName(f)));
        Restart(p, relaunch: false);
        return p;
    }

    private static void Restart(TestWorld p, bool relaunch = true)
    {
        if (relaunch) p.Relaunch(); else p.Start();
        p.StartAds();
        p.StartProgress(pictures: true);
        p.OpenFloorScreen();
    }

    private static void CloseStore(TestWorld p)
    {
        if (TestWorld.Windows.Get<PanelStore>()?.IsVisible() != true) return;
        p.Host.Tap("PanelStore(Clone)/Bg/BackButton", TestWorld.Frame);
        p.Host.Step(2, TestWorld.Frame);
    }

    private static string LastLogLine() =>
        TestWorld.FloorScreen.tipText!.text.TrimEnd('\n').Split('\n')[^1];

    /// <summary>
    /// Every file an undo puts back, as its bytes stand in the folder. The game deletes no file, so one
    /// that did not exist before the action (the battle record before the first battle) is left empty,
    /// which every reader takes as none: absent and empty read alike here.
    /// </summary>
    private static string Saves(TestWorld p) => string.Join("\n", UndoHistory.Files.Select(f =>
        f + ": " + (File.Exists(p.SavePath(f)) ? Convert.ToHexString(File.ReadAllBytes(p.SavePath(f))) : "")));

    private static void AssertSaves(string expected, TestWorld p, string what)
    {
        var seen = Saves(p);
        if (seen == expected) return;
        var differing = expected.Split('\n').Zip(seen.Split('\n')).Where(x => x.First != x.Second).Select(x => x.First[..x.First.IndexOf(':')]);
        Assert.Fail($"{what}: {string.Join(", ", differing)} differ from the expected bytes");
    }
}
