namespace KvzTower.Engine;

/// <summary>Static access to the running world's preference store.</summary>
public static class PlayerPrefs
{
    public static int GetInt(string key, int defaultValue = 0) => World.Current.Prefs.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => World.Current.Prefs.SetInt(key, value);
    public static bool HasKey(string key) => World.Current.Prefs.HasKey(key);
    /// <summary>Writes every preference set until the scope ends in one write (see <see cref="PreferenceStore.BeginBatch"/>).</summary>
    public static PreferenceBatch Batch() => World.Current.Prefs.BeginBatch();
}
