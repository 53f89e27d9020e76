using System.Text.Json;
using System.Text.Json.Serialization;

namespace KvzTower.Engine;

// The writer's code is generated at build time, so the native build needs no reflection for it.
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferenceJson : JsonSerializerContext;

/// <summary>
/// Integer preferences under text keys, kept in a small JSON file in the persistent data folder and
/// written safely after every change (a refused write is written again later). A damaged file is set
/// aside and the defaults apply.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> values = new();
    private readonly EngineLog log;
    private readonly WriteBacklog writes;
    // Read where this store has no value of its own; never written through this store.
    private readonly PreferenceStore? under;
    private readonly IReadOnlyCollection<string> ownKeys;

    public string FilePath { get; }

    internal PreferenceStore(string folder, EngineLog log, WriteBacklog writes, PreferenceStore? under = null, IReadOnlyCollection<string>? ownKeys = null)
    {
        this.log = log;
        this.writes = writes;
        this.under = under;
        this.ownKeys = ownKeys ?? [];
        FilePath = System.IO.Path.Combine(folder, FileName);
        Load();
    }

    private void Load()
    {
        // A commit the disk refused at the start (its journal could not be finished) is newer than the file.
        var waiting = writes.Waiting(FilePath);
        if (waiting == null && !File.Exists(FilePath) && !Directory.Exists(FilePath)) return;
        try
        {
            var text = waiting != null ? FileStore.DecodeUtf8(waiting, FilePath) : FileStore.ReadAllText(FilePath);
            if (text.Trim().Length == 0) return;
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the content is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // One bad entry does not cost the others: it is skipped and its default applies.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) values[p.Name] = v;
                else log.Warning($"Preference '{p.Name}' in {FilePath} is not a whole number; its default is used.");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            string aside;
            try { aside = FileStore.SetAside(FilePath); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + e2.Message + ")"; }
            log.Warning($"Preferences file {FilePath} could not be read ({e.Message}); it was set aside as {aside} and the defaults apply.");
        }
    }

    /// <summary>Forgets the values in memory and reads them again, as a start would (the newest content first).</summary>
    public void Reload()
    {
        values.Clear();
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? v : Under(key)?.GetInt(key, defaultValue) ?? defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key) || Under(key)?.HasKey(key) == true;

    private PreferenceStore? Under(string key) => ownKeys.Contains(key) ? null : under;

    public void SetInt(string key, int value)
    {
        // Every floor build writes "IsNextLevel"; an unchanged value needs no write.
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Save();
    }

    /// <summary>
    /// Holds the file back while the returned scope is open and then writes every change made in it
    /// at once, so that the changes of one action reach the disk together or not at all. It is a commit
    /// of the world's writes: whatever else is saved inside it goes in the same commit.
    /// </summary>
    public PreferenceBatch BeginBatch() => new(writes.Commit());

    // A refused write is kept by the backlog and written again later; the values in memory stay.
    private void Save() => writes.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(values, PreferenceJson.Default.DictionaryStringInt32));
}
