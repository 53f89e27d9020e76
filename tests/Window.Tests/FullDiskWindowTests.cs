using System.Text;
using System.Diagnostics;
using System.Text.Json;
using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace Window.Tests;

/// <summary>A small file system of its own (tmpfs), mounted for one test and removed after it.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    private SmallDisk(string path) => Path = path;

    /// <summary>Why no such disk can be mounted here, or null when one can (found out once, with a 64 KB try).</summary>
    public static readonly Lazy<string?> CannotMount = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "A small file system of its own is mounted with Linux's tmpfs.";
        var probe = Directory.CreateTempSubdirectory("kvz-probe-").FullName;
        try
        {
            var (ok, said) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe);
            if (!ok) return $"This machine does not allow mounting a tmpfs (mount said: {said.Trim()}); run as root to include the test.";
            Run("umount", probe);
            return null;
        }
        finally { Directory.Delete(probe); }
    });

    public static SmallDisk Mount(string size)
    {
        var dir = Directory.CreateTempSubdirectory("kvz-disk-").FullName;
        var (ok, said) = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir);
        Assert.True(ok, "mount failed: " + said);
        return new SmallDisk(dir);
    }

    /// <summary>Writes a filler file until the disk refuses more; deleting it frees the space again.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using var fs = new FileStream(filler, FileMode.Create);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
        return filler;
    }

    private static (bool ok, string output) Run(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode == 0, err);
        }
        catch (System.ComponentModel.Win32Exception e) { return (false, e.Message); }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path); } catch (IOException) { }
    }
}

/// <summary>A window test that needs a small disk of its own; skipped with the reason where none can be mounted.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (Display.SkipWindowTests) Skip = Display.SkipReason;
        else if (SmallDisk.CannotMount.Value is { } why) Skip = why;
    }
}

/// <summary>The real game in the real window on a disk that is really full.</summary>
public sealed class FullDiskWindowTests : IDisposable
{
    private static readonly (byte r, byte g, byte b) NoticeColour = Rgb.Hex("#3a1620");
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static string Tower => Path.Combine(HostProcess.OutputFolder, "StreamingAssets", "zh-cn", "kvz.json");

    private static T Member<T>(JsonDocument config, string name) => JsonMapper.ToObject<T>(config.RootElement.GetProperty(name).GetRawText());

    /// <summary>The start of a script: the title's "Start", then the floor screen.</summary>
    private const string IntoTheTower = """
        timeout 20
        waitfor PanelStart(Clone)/Bg/StartButton
        wait 0.5
        click PanelStart(Clone)/Bg/StartButton
        waitfor PanelFight(Clone)
        wait 1

        """;

    /// <summary>How many of a row of points across the notice's bar show its colour.</summary>
    private static int NoticePixels(Frame f) => Enumerable.Range(0, 20).Count(i => Rgb.Near(f.Canvas(60 + i * 35, 1590), NoticeColour, 8));

    [FullDiskFact]
    public void A_full_disk_shows_the_notice_at_once_play_goes_on_and_a_retry_saves_it_all_once_space_is_freed()
    {
        using var disk = SmallDisk.Mount("1m");
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);

        // A game in progress: the starting state, saved as the game saves it.
        using var config = JsonDocument.Parse(File.ReadAllText(Tower));
        var hero = Member<User>(config, "userInfo");
        var floors = Member<CheckpointList>(config, "checkpointInfo");
        File.WriteAllBytes(Path.Combine(data, UserData.FILENAME), JsonMapper.ToUtf8(hero, byteOrderMark: true));
        File.WriteAllBytes(Path.Combine(data, CheckpointData.FILENAME), JsonMapper.ToUtf8(floors, byteOrderMark: true));
        var floorsBefore = File.ReadAllBytes(Path.Combine(data, CheckpointData.FILENAME));

        // One step onto a plain floor cell beside the hero's starting cell.
        var (key, dx, dy) = new[] { ("Up", -1, 0), ("Down", 1, 0), ("Left", 0, -1), ("Right", 0, 1) }.First(d =>
        {
            int x = hero.posX + d.Item2, y = hero.posY + d.Item3;
            return x is >= 1 and <= 11 && y is >= 1 and <= 11 && floors.data[0].gridInfo[(x - 1) * 11 + y - 1].type == 1;
        });

        var filler = disk.Fill();
        var full = temp.File("full.png");
        var saved = temp.File("saved.png");
        var script = temp.File("script.txt");
        File.WriteAllText(script, IntoTheTower + $"""
            key {key}
            wait 0.5
            waitfor SaveNotice/Bar
            shot {full}
            wait 4
            click SaveNotice/Bar/RetryButton
            wait 0.5
            shot {saved}
            quit
            """);

        // Space is freed while the notice shows, as a player would free it.
        var freer = Task.Run(async () =>
        {
            while (!File.Exists(full)) await Task.Delay(50);
            File.Delete(filler);
        });
        var run = HostProcess.Run(["--script", script, "--persistent", data, "--seed", "7"]);
        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.True(freer.Wait(TimeSpan.FromSeconds(5)), "the notice never showed");

        Assert.True(NoticePixels(new Frame(full)) > 15, "no notice across the top of the floor screen");
        Assert.True(NoticePixels(new Frame(saved)) == 0, "the notice stayed after the retry saved everything");

        // The step was applied whole and reached the file with the retry; the floors, refused too, stayed whole.
        var after = JsonMapper.ToObject<User>(FileStore.ReadAllText(Path.Combine(data, UserData.FILENAME)));
        Assert.Equal((hero.posX + dx, hero.posY + dy, hero.strength - 1), (after.posX, after.posY, after.strength));
        Assert.Equal(floorsBefore, File.ReadAllBytes(Path.Combine(data, CheckpointData.FILENAME)));
        Assert.Empty(Directory.GetFiles(data, ".*.tmp"));

        // The log could not be written either: it went on to standard error.
        Assert.Contains("UserInfo.json could not be saved (No space left on device)", run.StandardError);
        Assert.Contains("UserInfo.json is saved again.", run.StandardError);
        Assert.Contains("engine.log cannot be written (No space left on device)", run.StandardError);
        Assert.DoesNotContain("] Error in", run.StandardError);
    }

    /// <summary>
    /// A game on floor 1 with the hero beside its yellow key at (10, 8), on a disk filled up to two
    /// pages: the hero's file would fit, the floors' would not. The window takes the key, and is then
    /// killed, or quits by its close button, which asks first. Returns the run and the folder.
    /// </summary>
    private (HostRun run, string data, byte[] hero, byte[] floors) StepOntoTheKeyOnANearlyFullDisk(SmallDisk disk, string ending, string? display = null)
    {
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        using var config = JsonDocument.Parse(File.ReadAllText(Tower));
        var start = Member<User>(config, "userInfo");
        (start.posX, start.posY) = (10, 7);
        var hero = JsonMapper.ToUtf8(start, byteOrderMark: true);
        var floors = JsonMapper.ToUtf8(Member<CheckpointList>(config, "checkpointInfo"), byteOrderMark: true);
        File.WriteAllBytes(Path.Combine(data, UserData.FILENAME), hero);
        File.WriteAllBytes(Path.Combine(data, CheckpointData.FILENAME), floors);
        // Nothing is left for the game to write before the step.
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), """{"IsShownHowToPlay":1,"CurrentCheckpoint":1,"CurrentUserID":1}""");

        var slack = Path.Combine(disk.Path, "slack");
        File.WriteAllBytes(slack, new byte[8192]);
        disk.Fill();
        var ready = temp.File("ready.png");
        var script = temp.File("script.txt");
        File.WriteAllText(script, IntoTheTower + $"""
            shot {ready}
            wait 2
            key Right
            wait 1
            waitfor SaveNotice/Bar
            {ending}
            """);
        var freer = Task.Run(async () =>
        {
            while (!File.Exists(ready)) await Task.Delay(50);
            File.Delete(slack);
        });
        var run = HostProcess.Run(["--script", script, "--persistent", data, "--seed", "7"],
            display == null ? null : new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.True(freer.Wait(TimeSpan.FromSeconds(5)), "the floor screen never showed: " + run.StandardError);
        return (run, data, hero, floors);
    }

    [FullDiskFact]
    public void On_a_nearly_full_disk_a_step_that_changes_two_files_reaches_it_whole_or_not_at_all_when_killed()
    {
        using var disk = SmallDisk.Mount("1m");
        var (run, data, hero, floors) = StepOntoTheKeyOnANearlyFullDisk(disk, "crash");
        Assert.True(run.ExitCode == 137, run.StandardError);
        Assert.Contains("could not be saved (No space left on device)", run.StandardError);
        // Neither the key counted nor the key gone: the step is lost whole, with what the notice reported.
        Assert.Equal(Encoding.UTF8.GetString(hero), Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(data, UserData.FILENAME))));
        Assert.Equal(floors, File.ReadAllBytes(Path.Combine(data, CheckpointData.FILENAME)));
        Assert.False(File.Exists(Path.Combine(data, CommitJournal.FileName)));
    }

    private const string WindowTitle = "KVZ Tower";

    /// <summary>Presses the window's close button, on the test's own display, once the script has saved the marker picture.</summary>
    private static Task CloseWhenShown(string marker, XServer server) => Task.Run(async () =>
    {
        while (!File.Exists(marker)) await Task.Delay(50);
        for (int i = 0; i < 50 && !CloseButton.Press(server.Display, WindowTitle); i++) await Task.Delay(100);
    });

    [FullDiskFact]
    public void The_close_button_while_progress_waits_asks_first_and_quit_anyway_leaves_the_last_whole_save()
    {
        using var disk = SmallDisk.Mount("1m");
        using var server = XServer.Start(1280, 1024);
        var asking = temp.File("asking.png");
        var asked = temp.File("asked.png");
        var closer = CloseWhenShown(asking, server);
        var (run, data, hero, floors) = StepOntoTheKeyOnANearlyFullDisk(disk, $"""
            shot {asking}
            waitfor PanelQuit(Clone)/Bg/QuitButton
            shot {asked}
            click PanelQuit(Clone)/Bg/QuitButton
            wait 5
            crash
            """, server.Display);
        Assert.True(closer.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.True(File.Exists(asked), "the window closed without asking: " + run.StandardError);
        var question = new Frame(asked);
        Assert.True(Enumerable.Range(0, 20).Count(i => Rgb.Near(question.Canvas(140 + i * 38, 1320), Rgb.Hex("#2a2438"), 10)) > 10, "no question drawn");
        Assert.Equal(Encoding.UTF8.GetString(hero), Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(data, UserData.FILENAME))));
        Assert.Equal(floors, File.ReadAllBytes(Path.Combine(data, CheckpointData.FILENAME)));
    }

    [XvfbFact]
    public void The_close_button_closes_the_window_at_once_when_everything_is_saved()
    {
        using var server = XServer.Start(1280, 1024);
        var marker = temp.File("title.png");
        var closer = CloseWhenShown(marker, server);
        var script = temp.File("script.txt");
        File.WriteAllText(script, $"""
            timeout 20
            waitfor PanelStart(Clone)/Bg/StartButton
            shot {marker}
            wait 20
            crash
            """);
        var run = HostProcess.Run(["--script", script, "--persistent", temp.File("data"), "--seed", "7"],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Display });
        Assert.True(closer.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(run.ExitCode == 0, "the close button did not close the window: " + run.StandardError);
    }
}
