using KVZ.Data;
using KVZ.View;
using Reliability.Tests.Crash;

namespace Reliability.Tests.Undo;

/// <summary>The undo tests' games: a saved game put in place and started, and the saves an undo puts back.</summary>
internal static class UndoPlay
{
    public const string UndoButton = TestWorld.FloorRoot + "/Bottom/UndoButton";

    /// <summary>A world on a copy of the saved game's folder, started to its floor screen.</summary>
    public static TestWorld Open(string folder, Action<TestWorld>? before = null)
    {
        var p = TestWorld.Build().Shipped().Seed(7).Create();
        foreach (var f in Directory.GetFiles(folder)) File.Copy(f, p.SavePath(Path.GetFileName(f)));
        before?.Invoke(p);
        Start(p, relaunch: false);
        return p;
    }

    /// <summary>A new start on the same folder (or the first), to its floor screen.</summary>
    public static void Start(TestWorld p, bool relaunch = true)
    {
        if (relaunch) p.Relaunch(); else p.Start();
        p.StartAds();
        p.StartProgress(pictures: true);
        p.OpenFloorScreen();
    }

    /// <summary>Taps the undo button; the line it added to the log.</summary>
    public static string PressUndo(TestWorld p)
    {
        p.Host.Tap(UndoButton, TestWorld.Frame);
        return TestWorld.FloorScreen.tipText!.text.TrimEnd('\n').Split('\n')[^1];
    }

    /// <summary>
    /// The files an undo puts back (or those named), as their bytes stand in the folder. The game deletes
    /// no file, so one that did not exist before the action (the battle record before the first battle)
    /// is left empty, which every reader takes as none: absent and empty read alike here.
    /// </summary>
    public static string Saves(TestWorld p, params string[] files) => string.Join("\n", (files.Length > 0 ? files : UndoHistory.Files).Select(f =>
        f + ": " + (File.Exists(p.SavePath(f)) ? Convert.ToHexString(File.ReadAllBytes(p.SavePath(f))) : "")));

    /// <summary>A step to a cell beside the hero, undone: the saves are those of before it.</summary>
    public static void AssertAStepUndoes(TestWorld p)
    {
        var step = ActionCrashTests.Ready(p, "step") ?? throw new InvalidOperationException("no step within reach");
        var before = Saves(p);
        step();
        p.FinishWalk();
        Assert.Equal(PanelFight.UNDONE, PressUndo(p));
        AssertSaves(before, p, "a step undone");
    }

    /// <summary>Fails naming the files whose bytes differ.</summary>
    public static void AssertSaves(string expected, TestWorld p, string what)
    {
        var seen = Saves(p);
        if (seen == expected) return;
        var differing = expected.Split('\n').Zip(seen.Split('\n')).Where(x => x.First != x.Second).Select(x => x.First[..x.First.IndexOf(':')]);
        Assert.Fail($"{what}: {string.Join(", ", differing)} differ from the expected bytes");
    }
}
