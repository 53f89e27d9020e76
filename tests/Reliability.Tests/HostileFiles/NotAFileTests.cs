using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using KVZ.Data;
using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.HostileFiles;

/// <summary>
/// A named pipe, a socket or a device in place of a file the game reads, or a save far larger than any
/// the game writes, met by a real start of the shipped game with a game in progress. The start must
/// never wait on it: it is set aside like a damaged file with one log line, and the game goes on from
/// the starting state or the defaults for that file alone.
/// </summary>
public sealed class NotAFileTests
{
    private const string Log = "engine.log";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static TheoryData<string, string> Planted()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in new[] { UserData.FILENAME, CheckpointData.FILENAME, PreferenceStore.FileName, GameSettings.FILENAME, PendingBattleData.FILENAME, CommitJournal.FileName, Log })
            cases.Add(file, "fifo");
        cases.Add(UserData.FILENAME, "socket");
        cases.Add(Log, "socket");
        // Only the super-user may make a device node; CI runs as one.
        if (Environment.IsPrivilegedProcess)
        {
            cases.Add(CheckpointData.FILENAME, "character special file");
            cases.Add(Log, "character special file");
        }
        cases.Add(UserData.FILENAME, "huge");
        cases.Add(PreferenceStore.FileName, "huge");
        cases.Add(CommitJournal.FileName, "huge");
        return cases;
    }

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_file_that_is_not_a_file_is_set_aside_at_once_and_the_game_starts(string file, string kind)
    {
        using var tower = TestWorld.Build().Shipped().LogFile().Seed(7).Create();
        var saves = Saves.GoodSaves();
        foreach (var (name, bytes) in saves) File.WriteAllBytes(tower.SavePath(name), bytes);
        File.WriteAllText(tower.SavePath(PreferenceStore.FileName), $"{{\"{PrefKeys.CURRENTUSERID}\":2}}");
        var path = tower.SavePath(file);
        using var planted = Plant(path, kind);

        WithinPatience(tower, $"{kind} as {file}", path, () =>
        {
            tower.Boot();
            Assert.True(tower.RunToTitle(), $"boot stopped on the loading screen: '{tower.LoadingLines}'");
        });

        var aside = Assert.Single(Directory.GetFileSystemEntries(tower.Persistent, file + ".damaged-*"));
        Assert.Equal(kind == "huge" ? "regular file" : kind, KindOf(aside));
        Assert.Single(tower.Log, l => l.Contains(file, StringComparison.Ordinal));
        if (File.Exists(path)) Assert.Equal("regular file", KindOf(path));

        // Every other file is read as it was; the planted one alone starts afresh.
        var hero = UserInfo.Instance.GetCurrentUser();
        Assert.Equal(file == UserData.FILENAME ? Saves.StartHero(ShippedFiles.Config).money : Saves.InProgress(ShippedFiles.Config).hero.money, hero.money);
        Assert.Equal(file == PreferenceStore.FileName ? 1 : 2, PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, 1));
        if (file == Log) Assert.Contains(File.ReadAllLines(path), l => l.Contains("was a " + (kind == "fifo" ? "named pipe" : kind == "socket" ? "socket" : "device"), StringComparison.Ordinal));
        FloorPlay.EnterTower(tower);
        FloorPlay.AssertCountersAgree(tower);
        Assert.Empty(tower.Errors);
    }

    /// <summary>
    /// A folder under the name of a file the game keeps (read at boot or when the floor screen opens) is
    /// set aside like a damaged file, never taken for no file: taken so, every commit that writes the
    /// name was refused, and the hero's steps were never saved.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.FILENAME)]
    [InlineData(UserData.FILENAME)]
    [InlineData(CheckpointData.FILENAME)]
    [InlineData(PendingBattleData.FILENAME)]
    [InlineData(PreferenceStore.FileName)]
    [InlineData(UndoHistory.FILENAME)]
    [InlineData(KVZ.Manager.RunLog.FILENAME)]
    [InlineData(FloorStart.FILENAME)]
    [InlineData(Records.FILENAME)]
    public void A_folder_in_place_of_a_file_beside_the_saves_is_set_aside_and_every_step_is_saved(string file)
    {
        using var tower = TestWorld.Build().Shipped().LogFile().Seed(7).Create();
        var path = tower.SavePath(file);
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        tower.Boot();
        Assert.True(tower.RunToTitle(), $"boot stopped on the loading screen: '{tower.LoadingLines}'");
        FloorPlay.EnterTower(tower);
        int strength = UserInfo.Instance.GetCurrentUser().strength;
        foreach (var key in new[] { Key.Up, Key.Up, Key.Left, Key.Right })
        {
            tower.Host.PressKey(key, TestWorld.Frame);
            tower.Host.Step(10, TestWorld.Frame);
        }
        Assert.True(UserInfo.Instance.GetCurrentUser().strength < strength, "the hero never stepped");

        var aside = Assert.Single(Directory.GetFileSystemEntries(tower.Persistent, file + ".damaged-*"));
        Assert.True(Directory.Exists(Path.Combine(aside, "inside")), "the folder set aside is not the one planted");
        Assert.Single(tower.Log, l => l.Contains(file, StringComparison.Ordinal));
        Assert.DoesNotContain(tower.Log, l => l.Contains("could not be saved", StringComparison.Ordinal));
        FloorPlay.AssertCountersAgree(tower);
        Assert.Empty(tower.Errors);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_tower_stops_boot_with_a_line_instead_of_waiting()
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        using var planted = Plant(tower.ConfigPath, "fifo");

        WithinPatience(tower, "a named pipe as kvz.json", tower.ConfigPath, () => tower.Boot().RunFor(2f, TestWorld.Frame));

        Assert.False(tower.OnTitle);
        Assert.Equal($"Cannot read {tower.ConfigPath}: a named pipe stands where the file should be", KVZ.Tool.LoadJsonFile.lastError);
        Assert.Contains("named pipe", tower.Status.Replace('\n', ' '), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(tower.Persistent, "*.json"));
    }

    /// <summary>
    /// Runs a start that must not wait on the planted file, on a task of its own; its world is then the
    /// test's current one. Past the patience it is let go (the pipe opened at both ends, so whatever
    /// waits on it gets an empty read) and the test fails.
    /// </summary>
    private static void WithinPatience(TestWorld tower, string what, string path, Action start)
    {
        var run = Task.Run(start);
        if (run.Wait(Patience))
        {
            run.GetAwaiter().GetResult();
            tower.World.MakeCurrent();
            return;
        }
        var reader = Task.Run(() => { using var _ = new FileStream(path, FileMode.Open, FileAccess.Read); });
        var writer = Task.Run(() => { using var _ = new FileStream(path, FileMode.Open, FileAccess.Write); });
        Task.WaitAll([reader, writer], Patience);
        run.Wait(Patience);
        Assert.Fail($"{what}: the start was still waiting on it after {Patience.TotalSeconds} s");
    }

    /// <summary>Puts the kind of thing in place of the file; "huge" keeps its content, whole and readable, padded past 16 MB.</summary>
    private static Socket? Plant(string path, string kind)
    {
        var content = File.Exists(path) ? File.ReadAllBytes(path) : [];
        if (File.Exists(path)) File.Delete(path);
        switch (kind)
        {
            case "fifo": Run("mkfifo", path); return null;
            case "character special file": Run("mknod", path, "c", "1", "3"); return null; // what /dev/null is
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            default:
                using (var huge = new FileStream(path, FileMode.CreateNew))
                {
                    huge.Write(content);
                    huge.Write(Encoding.ASCII.GetBytes(new string(' ', 17 * 1024 * 1024)));
                }
                return null;
        }
    }

    private static string KindOf(string path) => Run("stat", "-c", "%F", path).Trim();

    private static string Run(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{command} {string.Join(" ", args)}: {error}");
        return output;
    }
}
