namespace KvzTower.Engine;

/// <summary>The scope of <see cref="PreferenceStore.BeginBatch"/>: ending it writes what was set in it.</summary>
public readonly struct PreferenceBatch : IDisposable
{
    private readonly PreferenceStore store;

    internal PreferenceBatch(PreferenceStore store) => this.store = store;

    public void Dispose() => store.EndBatch();
}
