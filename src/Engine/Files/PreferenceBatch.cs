namespace KvzTower.Engine;

/// <summary>The scope of <see cref="PreferenceStore.BeginBatch"/>: ending it writes what was set in it.</summary>
public readonly struct PreferenceBatch : IDisposable
{
    private readonly WriteCommit commit;

    internal PreferenceBatch(WriteCommit commit) => this.commit = commit;

    public void Dispose() => commit.Dispose();
}
