namespace Game.Tests.Screens;

/// <summary>
/// Counts how often a save file is written. Saves replace the file by renaming a finished temporary
/// file over it, so each save is one rename onto the file's name.
/// </summary>
public sealed class SaveCounter : IDisposable
{
    private readonly FileSystemWatcher watcher;
    private readonly string fileName;
    private int count;

    public SaveCounter(string folder, string fileName)
    {
        this.fileName = fileName;
        watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = false };
        watcher.Renamed += (_, e) => { if (e.Name == this.fileName) Interlocked.Increment(ref count); };
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>The writes seen so far, once the notifications have settled.</summary>
    public int Settle(int atLeast)
    {
        var until = DateTime.UtcNow.AddSeconds(3);
        while (Volatile.Read(ref count) < atLeast && DateTime.UtcNow < until) Thread.Sleep(10);
        Thread.Sleep(250); // late notifications of further writes
        return Volatile.Read(ref count);
    }

    public void Reset() => Interlocked.Exchange(ref count, 0);

    public void Dispose() => watcher.Dispose();
}
