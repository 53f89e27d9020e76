using System.Text;
using KvzTower.Engine;

namespace Engine.Tests;

/// <summary>
/// Commits: the writes of one scope reach the disk together or not at all, through a journal when
/// there are several; a start finishes a journal a crash left whole and sets aside one that is not.
/// </summary>
public sealed class CommitTests : IDisposable
{
    private readonly TestWorld t = TestWorld.Build().Start();

    public void Dispose() => t.Dispose();

    private string Data => t.Persistent;
    private string PathOf(string name) => Path.Combine(Data, name);
    private WriteBacklog Writes => t.World.Writes;
    private string Journal => CommitJournal.PathIn(Data);
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
    private string Read(string name) => File.Exists(PathOf(name)) ? File.ReadAllText(PathOf(name)) : "(none)";
    private string[] Files() => Directory.GetFiles(Data).Select(f => Path.GetFileName(f)!).Where(n => n != "engine.log").Order().ToArray();

    private void WriteAll(params (string name, string content)[] files)
    {
        using var commit = Writes.Commit();
        foreach (var (name, content) in files) Writes.Write(PathOf(name), Bytes(content));
    }

    [Fact]
    public void Writes_in_a_scope_wait_for_its_outermost_end_and_are_read_back_meanwhile()
    {
        WriteAll(("a.json", "a1"), ("b.json", "b1"));
        var written = new List<string>();
        t.World.FileWritten += p => written.Add(Path.GetFileName(p));
        using (Writes.Commit())
        {
            Writes.Write(PathOf("a.json"), Bytes("a2"));
            using (Writes.Commit()) Writes.Write(PathOf("b.json"), Bytes("b2"));
            Writes.Write(PathOf("a.json"), Bytes("a3"));
            Assert.Empty(written);
            Assert.Equal(("a1", "b1"), (Read("a.json"), Read("b.json")));
            Assert.Equal("b2", Encoding.UTF8.GetString(Writes.Waiting(PathOf("b.json"))!));
        }
        // The journal first, then each file once, with its last content.
        Assert.Equal([CommitJournal.FileName, "a.json", "b.json"], written);
        Assert.Equal(("a3", "b2"), (Read("a.json"), Read("b.json")));
        Assert.Equal(["a.json", "b.json"], Files()); // the journal is gone once the files are flushed
        Assert.Null(Writes.Waiting(PathOf("a.json")));

        // One file alone is written as it always was: no journal.
        written.Clear();
        WriteAll(("a.json", "a4"));
        Assert.Equal(["a.json"], written);
    }

    [Fact]
    public void A_start_finishes_a_whole_journal_before_anything_reads_the_folder()
    {
        WriteAll(("UserInfo.json", "old hero"), ("prefs.json", "{\"CurrentCheckpoint\":1}"));
        var journal = CommitJournal.Encode(new Dictionary<string, byte[]>
        {
            ["UserInfo.json"] = Bytes("new hero"),
            ["prefs.json"] = Bytes("{\"CurrentCheckpoint\":2}"),
        });
        File.WriteAllBytes(Journal, journal);   // as a crash right after the journal's write leaves it

        var host = t.Relaunch();
        Assert.Equal(2, PlayerPrefs.GetInt("CurrentCheckpoint")); // the preferences were read after it
        Assert.Equal("new hero", Read("UserInfo.json"));
        Assert.Equal(["UserInfo.json", "prefs.json"], Files());
        Assert.Contains(host.Log, l => l.Contains("stopped while saving UserInfo.json, prefs.json"));
    }

    [Fact]
    public void A_journal_cut_short_at_any_length_is_dropped_and_one_with_any_byte_changed_is_never_applied()
    {
        WriteAll(("a.json", "old a"), ("b.json", "old b"));
        var whole = CommitJournal.Encode(new Dictionary<string, byte[]> { ["a.json"] = Bytes("new a"), ["b.json"] = Bytes("new b") });
        for (int n = 0; n < whole.Length; n++)
        {
            // A kill while it was being written: nothing of that commit reached the files.
            File.WriteAllBytes(Journal, whole[..n]);
            var host = t.Relaunch();
            Assert.Equal(("old a", "old b"), (Read("a.json"), Read("b.json")));
            Assert.Equal(["a.json", "b.json"], Files());
            Assert.Equal(n > 0 ? 1 : 0, host.Log.Count(l => l.Contains("stopped while writing commit.journal")));
        }
        for (int i = 0; i < whole.Length; i++)
        {
            var changed = (byte[])whole.Clone();
            changed[i] ^= 0x20;
            File.WriteAllBytes(Journal, changed);
            var host = t.Relaunch();
            Assert.Equal(("old a", "old b"), (Read("a.json"), Read("b.json")));
            Assert.False(File.Exists(Journal));
            // Set aside with a line, unless the change made it claim more than it holds.
            foreach (var aside in Directory.GetFiles(Data, CommitJournal.FileName + ".damaged-*")) File.Delete(aside);
            Assert.Single(host.Log, l => l.Contains("cannot be used") || l.Contains("stopped while writing"));
        }
    }

    [Fact]
    public void A_journal_naming_a_file_outside_its_folder_is_never_applied()
    {
        var outside = Path.Combine(t.Root, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        File.WriteAllBytes(Journal, CommitJournal.Encode(new Dictionary<string, byte[]> { ["../outside.txt"] = Bytes("written"), ["a.json"] = Bytes("a") }));
        t.Relaunch();
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.False(File.Exists(PathOf("a.json")));
    }

    public static TheoryData<string, FileStore.WriteStep, bool> Refusals()
    {
        var cases = new TheoryData<string, FileStore.WriteStep, bool>();
        foreach (bool killed in new[] { false, true })
        {
            foreach (var step in new[] { FileStore.WriteStep.CreateTemporary, FileStore.WriteStep.WriteTemporary, FileStore.WriteStep.Rename })
                cases.Add(CommitJournal.FileName, step, killed);
            foreach (var step in Enum.GetValues<FileStore.WriteStep>()) cases.Add("b.json", step, killed);
        }
        return cases;
    }

    /// <summary>
    /// A disk that takes some writes and refuses others (nearly full, or one file it will not replace):
    /// the commit waits whole, later ones merge into it, and it is written whole once the disk takes it;
    /// a game killed meanwhile starts again on the commit before or on a whole later one, never a mix.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_commit_refused_at_any_step_of_any_file_waits_whole_and_a_start_never_sees_a_mix(string refusing, FileStore.WriteStep step, bool killed)
    {
        WriteAll(("a.json", "a1"), ("b.json", "b1"));
        FileStore.InjectedFault = (path, s) => Path.GetFileName(path) == refusing && s == step ? new IOException("No space left on device", 28) : null;
        WriteAll(("a.json", "a2"), ("b.json", "b2"));
        Assert.True(Writes.IsBehind);
        Assert.NotNull(Writes.BehindSince);
        Assert.Equal("No space left on device", Writes.Reason);
        Assert.Equal("b2", Encoding.UTF8.GetString(Writes.Waiting(PathOf("b.json"))!));
        // A later commit of one file merges into the waiting one and is tried with it.
        WriteAll(("c.json", "c1"));
        Assert.True(Writes.IsBehind);

        if (killed)
        {
            t.Relaunch(); // the new world's disk takes every write again
            var seen = (Read("a.json"), Read("b.json"), Read("c.json"));
            Assert.True(seen is ("a1", "b1", "(none)") or ("a2", "b2", "(none)") or ("a2", "b2", "c1"), $"a start read {seen}");
            Assert.DoesNotContain(CommitJournal.FileName, Files());
            return;
        }
        FileStore.InjectedFault = null;
        Assert.True(Writes.Retry());
        Assert.Equal(("a2", "b2", "c1"), (Read("a.json"), Read("b.json"), Read("c.json")));
        Assert.Equal(["a.json", "b.json", "c.json"], Files());
        Assert.False(Writes.IsBehind);
        Assert.Null(Writes.BehindSince);
    }

    [Fact]
    public void Flushed_beside_the_main_thread_a_journal_stands_until_its_files_are_flushed_then_empties_and_is_written_over_in_place()
    {
        Writes.FlushesInBackground = true;
        WriteAll(("a.json", "a1"), ("b.json", "b1"));
        Assert.Equal(("a1", "b1"), (Read("a.json"), Read("b.json")));

        // Once the files are flushed the journal is emptied: it stands for nothing, and a commit of one
        // file is written straight again (until then it goes through the journal with the others).
        int n = 0;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            WriteAll(("c.json", "c" + ++n));
            return new FileInfo(Journal).Length == 0;
        }, 5000), "the journal was never emptied");
        Assert.Equal("c" + n, Read("c.json"));

        // A start now finds nothing to finish: a file changed by hand meanwhile is read as it is.
        File.WriteAllText(PathOf("a.json"), "edited by hand");
        var copy = Path.Combine(t.Root, "copy");
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(Data)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));

        WriteAll(("a.json", "a3"), ("b.json", "b3"));
        Assert.Equal(("a3", "b3"), (Read("a.json"), Read("b.json")));
        Assert.True(new FileInfo(Journal).Length > 0);
        Writes.Settle();
        Assert.Equal(["a.json", "b.json", "c.json"], Files());
        Assert.Equal(("a3", "b3"), (Read("a.json"), Read("b.json")));

        foreach (var f in Directory.GetFiles(Data)) File.Delete(f);
        foreach (var f in Directory.GetFiles(copy)) File.Copy(f, PathOf(Path.GetFileName(f)));
        t.Relaunch();
        Assert.Equal("edited by hand", Read("a.json"));
        Assert.False(File.Exists(Journal));
    }
}
