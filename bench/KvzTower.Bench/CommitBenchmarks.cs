using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace KvzTower.Bench;

/// <summary>
/// The saves of one step as the game commits them, against the least work of the same durability on
/// the same disk. A step onto a key changes the hero and the floors: its commit writes the journal of
/// both over the emptied journal in place and flushes it, then writes the two files over in place, and
/// their flush (after which the journal is emptied again) runs on a thread beside the main one, as in
/// the window; the least work is one write and flush of the same bytes. A plain step changes the hero
/// alone: its commit is the single-file rewrite every step made before commits (a temporary file,
/// flushed and renamed, then the folder flushed), measured beside it and beside one write and flush of
/// its bytes with the folder flush its rename needs. One step per iteration, with the journal's files
/// flushed and the journal emptied between iterations, as the 0.2 s between two steps leave time for.
/// The save folder is under the system's temporary folder unless KVZ_BENCH_SAVE_DIR names another; it
/// must be on a real disk for the flushes to mean anything.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 100, invocationCount: 1)]
public class CommitBenchmarks
{
    private ShippedTower tower = null!;
    private Checkpoint floor1 = null!;
    private byte[] stepBytes = [];
    private string directPath = "";
    private UserInfo store = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = Environment.GetEnvironmentVariable("KVZ_BENCH_SAVE_DIR");
        tower = new ShippedTower(root == null ? null : Path.Combine(root, "kvz-bench-" + Guid.NewGuid().ToString("N"))).Boot();
        store = UserInfo.Instance;
        floor1 = store.GetOneCheckpointByID(1);
        // What the window does: a journal's files are flushed beside the main thread.
        tower.World.Writes.FlushesInBackground = true;
        KeyStep();
        tower.World.Writes.Settle();
        stepBytes = [.. File.ReadAllBytes(AccessObjects.SavePath(UserData.FILENAME)), .. File.ReadAllBytes(AccessObjects.SavePath(CheckpointData.FILENAME))];
        directPath = Path.Combine(tower.PersistentDataPath, "Direct.json");
        Console.WriteLine($"// a step onto a key saves {stepBytes.Length} bytes in {tower.PersistentDataPath}");
    }

    [GlobalCleanup]
    public void Cleanup() => tower.Dispose();

    // The writes of a step onto a key, in the order the floor controller makes them.
    private void KeyStep()
    {
        using var commit = World.Current.Writes.Commit();
        store.AddKey(1, 1);
        store.UpdateCheckpoint(1, floor1);
        store.UpdateUserPoint(10, 8);
        store.SubStrength(1);
    }

    /// <summary>The least a step onto a key can cost with the same durability: its bytes written and flushed once.</summary>
    [Benchmark]
    public void OneWriteAndFlushOfTheKeyStepsBytes()
    {
        using var fs = new FileStream(directPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        fs.Write(stepBytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>A step onto a key as the window commits it.</summary>
    [Benchmark]
    public void KeyStepCommit() => KeyStep();

    /// <summary>
    /// The same step as the first of an action while undo is on, with the history full (its last
    /// 2,000 actions), as it is after a long play: the history file goes into the same commit.
    /// </summary>
    [Benchmark]
    public void KeyStepCommitWithUndo()
    {
        UndoHistory.Instance.BeginAction();
        KeyStep();
    }

    /// <summary>A plain step as the first of an action while undo is on: the hero and the full history, one commit through the journal.</summary>
    [Benchmark]
    public void PlainStepCommitWithUndo()
    {
        UndoHistory.Instance.BeginAction();
        PlainStepCommit();
    }

    [GlobalSetup(Targets = [nameof(KeyStepCommitWithUndo), nameof(PlainStepCommitWithUndo)])]
    public void SetupWithFullHistory()
    {
        Setup();
        for (int i = 0; i < UndoHistory.MaxActions; i++)
        {
            UndoHistory.Instance.BeginAction();
            PlainStepCommit();
        }
        AwaitTheFlushBeside();
        Console.WriteLine($"// the history holds {UndoHistory.Instance.UndoCount} actions in {new FileInfo(AccessObjects.SavePath(UndoHistory.FILENAME)).Length} bytes");
    }

    // The journal's files flushed beside and the journal emptied, as they are long before the next step.
    [IterationCleanup(Targets = [nameof(KeyStepCommit), nameof(KeyStepCommitWithUndo), nameof(PlainStepCommitWithUndo)])]
    public void AwaitTheFlushBeside()
    {
        var journal = CommitJournal.PathIn(tower.PersistentDataPath);
        if (!SpinWait.SpinUntil(() => new FileInfo(journal).Length == 0, 5000)) throw new InvalidOperationException("the journal was not emptied");
    }

    /// <summary>The same with the files flushed before the commit returns, as headless worlds do: all the flushes a commit of two files takes.</summary>
    [Benchmark]
    public void KeyStepCommitFlushedAtOnce()
    {
        tower.World.Writes.FlushesInBackground = false;
        KeyStep();
        tower.World.Writes.FlushesInBackground = true;
    }

    /// <summary>
    /// What that commit computes before it touches the disk, which the least work above does not: the
    /// hero turned into bytes for each of its three changes and the floors for theirs, gathered, and
    /// the journal encoded from them.
    /// </summary>
    [Benchmark]
    public byte[] KeyStepBytesOnly()
    {
        byte[] hero = [];
        for (int i = 0; i < 3; i++) hero = JsonMapper.ToPooledUtf8(store.GetCurrentUser(), byteOrderMark: true).ToArray();
        var floors = JsonMapper.ToPooledUtf8(store.checkpointData!.checkpointList, byteOrderMark: true).ToArray();
        return CommitJournal.Encode([KeyValuePair.Create(UserData.FILENAME, hero), KeyValuePair.Create(CheckpointData.FILENAME, floors)]);
    }

    /// <summary>A plain step: the stamina and the new cell in the hero's file, as one commit.</summary>
    [Benchmark]
    public void PlainStepCommit()
    {
        using var commit = World.Current.Writes.Commit();
        store.SubStrength(1);
    }

    /// <summary>What a plain step's save was before commits: the hero serialised and written whole, straight from the reused buffer.</summary>
    [Benchmark(Baseline = true)]
    public void PlainStepRewriteAsBefore() =>
        FileStore.WriteAllBytes(AccessObjects.SavePath(UserData.FILENAME), JsonMapper.ToPooledUtf8(store.GetCurrentUser(), byteOrderMark: true));

    /// <summary>The least a plain step can cost with the same durability: the hero's bytes written and flushed once, and the folder flushed for its rename.</summary>
    [Benchmark]
    public void OneWriteAndFlushOfThePlainStepsBytes()
    {
        using (var fs = new FileStream(directPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(JsonMapper.ToPooledUtf8(store.GetCurrentUser(), byteOrderMark: true));
            fs.Flush(flushToDisk: true);
        }
        FlushFolder(tower.PersistentDataPath);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    // A folder's entries to the disk, as the engine flushes a folder after a rename (Linux and macOS).
    private static void FlushFolder(string folder)
    {
        int fd = Open(folder, 0);
        if (fd < 0) throw new IOException($"cannot open {folder}: {Marshal.GetLastPInvokeError()}");
        _ = Fsync(fd);
        _ = Close(fd);
    }
}
