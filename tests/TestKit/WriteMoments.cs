namespace KvzTower.TestKit;

/// <summary>
/// What a crash could leave on disk: the persistent folder as it stood before the first write and after
/// each completed one, while recording. A test starts the game again from every moment in turn.
/// <code>
/// using var moments = new WriteMoments(game);   // moment 0: the folder as it is now
/// ... play ...
/// moments.Stop();
/// foreach (var m in moments.All) { moments.Restore(m); game.Relaunch(); ... }
/// </code>
/// </summary>
public sealed class WriteMoments : IDisposable
{
    private readonly TestWorld game;
    private readonly KvzTower.Engine.World world;
    private readonly string root;
    private readonly Action<string> onWrite;
    private bool recording = true;

    /// <summary>Each moment's folder copy and the file whose write ended it ("" for the first).</summary>
    public List<(string folder, string written)> All { get; } = new();

    public WriteMoments(TestWorld game)
    {
        this.game = game;
        root = Path.Combine(game.Root, "moments-" + Guid.NewGuid().ToString("N"));
        onWrite = path => { if (recording) Take(Path.GetFileName(path)); };
        world = game.World;
        world.FileWritten += onWrite;
        Take("");
    }

    public void Stop()
    {
        recording = false;
        world.FileWritten -= onWrite;
    }

    /// <summary>The files written while recording, in order.</summary>
    public IEnumerable<string> Written => All.Skip(1).Select(m => m.written);

    /// <summary>Puts the folder back as it was at that moment; the game is then started on it.</summary>
    public void Restore((string folder, string written) moment)
    {
        foreach (var f in Directory.GetFiles(game.Persistent)) File.Delete(f);
        foreach (var f in Directory.GetFiles(moment.folder)) File.Copy(f, Path.Combine(game.Persistent, Path.GetFileName(f)));
    }

    private void Take(string written)
    {
        var folder = Path.Combine(root, All.Count.ToString());
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(game.Persistent))
            if (!Path.GetFileName(f).EndsWith(".tmp", StringComparison.Ordinal)) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        All.Add((folder, written));
    }

    public void Dispose() => Stop();
}
