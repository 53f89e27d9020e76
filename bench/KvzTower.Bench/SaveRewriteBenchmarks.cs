using BenchmarkDotNet.Attributes;
using KVZ.Data;
using KVZ.Tool;

namespace KvzTower.Bench;

/// <summary>
/// Rewriting "CheckpointInfo.json" for the shipped tower, as every change of a floor does, against the
/// least that work can cost: the same bytes written to a file and flushed to the disk directly. The save
/// folder is under the system's temporary folder unless KVZ_BENCH_SAVE_DIR names another; it must be on
/// a real disk for the flush to mean anything.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class SaveRewriteBenchmarks
{
    private ShippedTower tower = null!;
    private Checkpoint floor1 = null!;
    private CheckpointList floors = null!;
    private byte[] bytes = [];
    private string directPath = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = Environment.GetEnvironmentVariable("KVZ_BENCH_SAVE_DIR");
        tower = new ShippedTower(root == null ? null : Path.Combine(root, "kvz-bench-" + Guid.NewGuid().ToString("N"))).Boot();
        floor1 = UserInfo.Instance.GetOneCheckpointByID(1);
        floors = UserInfo.Instance.checkpointData!.checkpointList;
        UserInfo.Instance.UpdateCheckpoint(1, floor1);
        bytes = File.ReadAllBytes(AccessObjects.SavePath(CheckpointData.FILENAME));
        directPath = Path.Combine(tower.PersistentDataPath, "Direct.json");
        Console.WriteLine($"// CheckpointInfo.json: {bytes.Length} bytes in {tower.PersistentDataPath}");
    }

    [GlobalCleanup]
    public void Cleanup() => tower.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectWriteAndFlush()
    {
        using var fs = new FileStream(directPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// The same, into a temporary file renamed over the target afterwards: the least the crash-safe way
    /// of saving (old or new content, never half) can cost.
    /// </summary>
    [Benchmark]
    public void DirectWriteFlushAndRename()
    {
        using (var fs = new FileStream(directPath + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        File.Move(directPath + ".tmp", directPath, overwrite: true);
    }

    /// <summary>
    /// The engine's whole write of the same bytes: temporary file, flush, rename, then the folder's flush
    /// that keeps the rename through a power loss. The rewrite below is this plus serialising.
    /// </summary>
    [Benchmark]
    public void FileStoreWrite() => KvzTower.Engine.FileStore.WriteAllBytes(directPath, bytes);

    /// <summary>What a change of a floor runs: the progress store replaces the floor and saves all floors.</summary>
    [Benchmark]
    public void ProgressStoreRewrite() => UserInfo.Instance.UpdateCheckpoint(1, floor1);

    /// <summary>The share of the rewrite that is turning the records into text, without touching the disk.</summary>
    [Benchmark]
    public string SerializeOnly() => JsonMapper.ToJson(floors);
}
