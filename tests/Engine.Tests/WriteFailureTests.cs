/*
 * Checks how the engine's file writing behaves when the disk refuses a write or a symbolic link
 * stands where a file belongs. The first class plants a fault in one step of FileStore, writes
 * through the world's WriteBacklog or PlayerPrefs, then clears the fault and looks at what reaches
 * the disk. The second class creates its world without starting it, so that a link or folder can
 * be put in place before the log file is opened. Both dispose their world after each test.
 */
using System.Text;
using KvzTower.Engine;

namespace Engine.Tests;

/// <summary>Writes that the disk refuses: nothing is lost, the caller goes on, and the disk catches up.</summary>
public sealed class WriteFailureTests : IDisposable
{
    private readonly TestWorld t = TestWorld.Build().Start();

    public void Dispose() => t.Dispose();

    private string Data => t.World.Folders.PersistentDataPath;
    private string PathOf(string name) => Path.Combine(Data, name);
    private WriteBacklog Writes => t.World.Writes;
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Makes the named step throw e, or an IOException with code 28 if none is given; returning
    /// null lets the other steps pass. The hook is static and stays in force until it is replaced
    /// or cleared, and clearing it is how a test lets the disk recover.
    /// </summary>
    private static void FailAt(FileStore.WriteStep failing, Exception? e = null) =>
        FileStore.InjectedFault = (_, step) => step == failing ? e ?? new IOException("No space left on device", 28) : null;

    [Fact]
    public void A_refused_write_is_kept_and_reaches_its_file_with_the_next_write_of_any_file()
    {
        Writes.Write(PathOf("a.json"), Bytes("a1"));
        int changes = 0;
        Writes.Changed += () => changes++;

        FailAt(FileStore.WriteStep.WriteTemporary);
        // Only the newest content of a file is kept waiting: a3 takes the place of a2, while
        // b.json waits beside it.
        Assert.False(Writes.Write(PathOf("a.json"), Bytes("a2")));
        Assert.False(Writes.Write(PathOf("a.json"), Bytes("a3")));
        Assert.False(Writes.Write(PathOf("b.json"), Bytes("b1")));
        Assert.True(Writes.IsBehind);
        Assert.Equal("No space left on device", Writes.Reason);
        Assert.Equal("a1", File.ReadAllText(PathOf("a.json")));   // the old content, whole
        Assert.False(File.Exists(PathOf("b.json")));
        Assert.Equal("a3", Encoding.UTF8.GetString(Writes.Waiting(PathOf("a.json"))!));
        Assert.Empty(Directory.GetFiles(Data, "*.tmp"));
        // One line per file, not one per refused write.
        Assert.Equal(2, t.Host.Log.Count(l => l.Contains("could not be saved (No space left on device)")));

        FileStore.InjectedFault = null;
        // The write of c.json succeeds and takes the two waiting files along, so all three are on
        // disk afterwards.
        Assert.True(Writes.Write(PathOf("c.json"), Bytes("c1")));
        Assert.Equal(["a3", "b1", "c1"], new[] { "a.json", "b.json", "c.json" }.Select(n => File.ReadAllText(PathOf(n))));
        Assert.False(Writes.IsBehind);
        Assert.Null(Writes.Reason);
        Assert.Null(Writes.Waiting(PathOf("a.json")));
        Assert.Equal(2, changes); // behind, then caught up
        // One line each for a.json and b.json; c.json was never refused and gets none.
        Assert.Equal(2, t.Host.Log.Count(l => l.EndsWith("is saved again.")));
    }

    /// <summary>
    /// Up to the rename the old file is untouched. A failure in FlushFolder comes after it, so the
    /// new content is already readable, yet the write still counts as refused and stays waiting.
    /// </summary>
    [Theory]
    [InlineData(FileStore.WriteStep.CreateTemporary, "old")]
    [InlineData(FileStore.WriteStep.WriteTemporary, "old")]
    [InlineData(FileStore.WriteStep.Rename, "old")]
    [InlineData(FileStore.WriteStep.FlushFolder, "new")] // renamed, but not yet sure to survive a power loss
    public void A_write_refused_at_any_step_leaves_one_whole_content_and_is_tried_again(FileStore.WriteStep step, string onDisk)
    {
        Writes.Write(PathOf("save.json"), Bytes("old"));
        FailAt(step);
        Assert.False(Writes.Write(PathOf("save.json"), Bytes("new")));
        Assert.Equal(onDisk, File.ReadAllText(PathOf("save.json")));
        // No temporary file is left behind, whichever step failed. The log is left out of the
        // comparison.
        Assert.Equal(["save.json"], Directory.GetFiles(Data).Select(Path.GetFileName).Where(n => n != "engine.log"));

        FileStore.InjectedFault = null;
        Assert.True(Writes.Retry());
        Assert.Equal("new", File.ReadAllText(PathOf("save.json")));
    }

    [Theory]
    [InlineData(28, "No space left on device")]
    [InlineData(30, "Read-only file system")]
    public void The_reason_is_the_systems_own_words(int errno, string words)
    {
        // The second argument becomes the exception's HResult. The message is deliberately
        // different from the expected words, so the reason can only come from the code.
        FailAt(FileStore.WriteStep.CreateTemporary, new IOException($"whatever .NET says : '{PathOf("x")}'", errno));
        Writes.Write(PathOf("x"), Bytes("x"));
        Assert.Equal(words, Writes.Reason);

        // Here the code sits in the inner exception. Retry attempts the write of x that is still
        // waiting, and its new failure replaces the earlier reason.
        FailAt(FileStore.WriteStep.CreateTemporary, new UnauthorizedAccessException($"Access to the path '{PathOf("x")}' is denied.", new IOException("Permission denied", 13)));
        Writes.Retry();
        Assert.Equal("Permission denied", Writes.Reason);
    }

    [Fact]
    public void Preferences_that_cannot_be_written_stay_in_memory_and_are_written_with_the_next_change()
    {
        FailAt(FileStore.WriteStep.Rename);
        PlayerPrefs.SetInt("CurrentCheckpoint", 3);
        // The value is read from memory, as the refused rename left no preferences file at all.
        Assert.Equal(3, PlayerPrefs.GetInt("CurrentCheckpoint"));
        Assert.False(File.Exists(t.World.Prefs.FilePath));
        Assert.True(Writes.IsBehind);

        FileStore.InjectedFault = null;
        PlayerPrefs.SetInt("IsNextLevel", 1);
        // The file is written whole, so the second change also brings the first one to disk.
        Assert.Equal("{\"CurrentCheckpoint\":3,\"IsNextLevel\":1}", File.ReadAllText(t.World.Prefs.FilePath));
        Assert.False(Writes.IsBehind);
    }
}

/// <summary>Links planted where the engine writes are never followed.</summary>
// One of them reads what reaches standard error, which every test's worlds share.
[Collection(RunsAlone.Name)]
public sealed class PlantedLinkTests : IDisposable
{
    /// <summary>
    /// Created but not started: the tests put their obstacle in place first and call Start
    /// themselves.
    /// </summary>
    private readonly TestWorld t = TestWorld.Build().LogFile().Create();
    private string Data => t.Persistent;
    private string Outside => Path.Combine(t.Root, "outside.txt");

    public PlantedLinkTests() => File.WriteAllText(Outside, "not the game's");

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_link_in_place_of_the_log_is_replaced_by_a_file_and_its_target_is_untouched()
    {
        var log = Path.Combine(Data, "engine.log");
        File.CreateSymbolicLink(log, Outside);
        t.Start().World.Log.Info("first entry");

        Assert.Equal("not the game's", File.ReadAllText(Outside));
        // LinkTarget is null for an ordinary file, so this shows that the link itself is gone and
        // was not merely bypassed.
        Assert.Null(new FileInfo(log).LinkTarget);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.EndsWith("first entry"));
        Assert.Contains(lines, l => l.Contains("A link stood in place of the log file"));
    }

    [Fact]
    public void A_link_in_place_of_a_temporary_file_is_not_written_through()
    {
        t.Start();
        var save = Path.Combine(Data, "UserInfo.json");
        // The link must carry the exact name of the store's temporary file, with its leading dot
        // and this process's id. Under another name the test would pass without ever meeting the
        // link.
        File.CreateSymbolicLink(Path.Combine(Data, ".UserInfo.json." + Environment.ProcessId + ".tmp"), Outside);

        FileStore.WriteAllBytes(save, Encoding.UTF8.GetBytes("{\"hp\":1}"));
        Assert.Equal("not the game's", File.ReadAllText(Outside));
        Assert.Equal("{\"hp\":1}", File.ReadAllText(save));
        Assert.Null(new FileInfo(save).LinkTarget);
    }

    [Fact]
    public void When_the_log_file_cannot_be_written_the_log_still_reaches_standard_error()
    {
        Directory.CreateDirectory(Path.Combine(Data, "engine.log")); // a folder: no file can be opened there
        var before = Console.Error;
        var err = new StringWriter();
        // Standard error belongs to the whole process, so it is redirected before the world starts
        // and restored in the finally block even if the start throws.
        Console.SetError(err);
        try
        {
            t.Start().World.Log.Info("still heard");
        }
        finally { Console.SetError(before); }
        var text = err.ToString();
        // Both the entry itself and a report about the unusable log file must arrive.
        Assert.Contains("still heard", text);
        Assert.Contains("The log file", text);
    }
}
