using System.Diagnostics;
using KVZ.Data;
using KvzTower.Engine;

namespace Window.Tests;

/// <summary>
/// Two windows on one save folder: the second start says so, shows it and exits with code 1, leaving
/// the first to play on; a game killed outright leaves no lock behind.
/// </summary>
public sealed class OneGamePerFolderTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        server.Dispose();
        temp.Dispose();
    }

    private string Data => temp.File("data");

    private string Script(string name, string text)
    {
        var file = temp.File(name + ".txt");
        File.WriteAllText(file, text);
        return file;
    }

    // The windows go on a display of their own, so the notice looked for is this test's.
    private readonly XServer server = XServer.Start(1280, 1024);

    private HostRun Start(string script, bool fixedStep = true) =>
        HostProcess.Run(["--script", script, "--persistent", Data, "--seed", "7"], new Dictionary<string, string?> { ["DISPLAY"] = server.Display }, fixedStep: fixedStep);

    /// <summary>
    /// Every file in the save folder (the saves, the log, the lock), with its bytes and the time it was
    /// last written. The lock file holds nothing, and a read would ask for the very lock it holds.
    /// </summary>
    private Dictionary<string, (byte[] bytes, DateTime written)> Files() =>
        Directory.GetFiles(Data).ToDictionary(f => Path.GetFileName(f), f =>
            (Path.GetFileName(f) == SaveFolderLock.FileName ? [] : File.ReadAllBytes(f), File.GetLastWriteTimeUtc(f)));

    [XvfbFact]
    public void A_second_window_on_the_same_save_folder_says_so_and_leaves_the_first_untouched()
    {
        var ready = temp.File("first-on-title.png");
        var first = Task.Run(() => Start(Script("first", $"""
            timeout 30
            waitfor PanelStart(Clone)
            wait 1
            shot {ready}
            wait 20
            quit
            """), fixedStep: false)); // it stays open by the wall clock while the second one is refused
        var waited = Stopwatch.StartNew();
        while (!File.Exists(ready) && !first.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
        Assert.True(File.Exists(ready), "the first window never reached the title: " + (first.IsCompleted ? first.Result.StandardError : ""));
        var before = Files();

        // Were it to start, this game would quit by itself at once; it must not get that far.
        var second = Task.Run(() => Start(Script("second", "wait 1\nquit")));
        bool shown = false;
        while (!second.IsCompleted)
        {
            shown |= NoticeWindowShows(server.Display);
            Thread.Sleep(200);
        }
        var run = second.Result;

        Assert.Equal(1, run.ExitCode);
        Assert.Equal(AlreadyRunningMessage, run.StandardError.Trim());
        Assert.True(shown, "no window showed the message");
        Assert.False(first.IsCompleted, "the first window ended while the second was refused");
        var after = Files();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.Contains(UserData.FILENAME, before.Keys);
        Assert.Equal(0, new FileInfo(Path.Combine(Data, SaveFolderLock.FileName)).Length);
        foreach (var (f, (bytes, written)) in before)
            Assert.True(bytes.SequenceEqual(after[f].bytes) && written == after[f].written, $"{f} changed while the second window was refused");
        Assert.Equal(0, first.Result.ExitCode);
    }

    [XvfbFact]
    public void A_window_killed_outright_leaves_no_lock_behind()
    {
        var killed = Start(Script("killed", """
            timeout 30
            waitfor PanelStart(Clone)
            crash
            """));
        Assert.NotEqual(0, killed.ExitCode);
        Assert.Contains("Crashing on purpose", killed.StandardError);

        var next = Start(Script("next", """
            timeout 30
            waitfor PanelStart(Clone)
            quit
            """));
        Assert.True(next.ExitCode == 0, next.StandardError);
        Assert.DoesNotContain(AlreadyRunningMessage, next.StandardError);
    }

    private const string AlreadyRunningMessage = "KVZ Tower is already running with this save folder.";

    /// <summary>Whether a top-level window of the notice's size titled as the game stands on the display.</summary>
    private static bool NoticeWindowShows(string display) =>
        XServer.Tool(display, "xwininfo", "-root", "-children").Split('\n')
            .Any(l => l.Contains("\"KVZ Tower\"", StringComparison.Ordinal) && l.Contains("640x120", StringComparison.Ordinal));
}
