namespace KvzTower.Engine;

/// <summary>The scope of <see cref="WriteBacklog.Commit"/>: ending the outermost one writes what was gathered in it, as one commit.</summary>
public readonly struct WriteCommit : IDisposable
{
    private readonly WriteBacklog? writes;

    internal WriteCommit(WriteBacklog writes) => this.writes = writes;

    public void Dispose() => writes?.EndCommit();
}
