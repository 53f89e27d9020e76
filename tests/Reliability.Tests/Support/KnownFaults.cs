using System.Text;
using System.Text.Json;
using KVZ.Data;

namespace Reliability.Tests.Support;

/// <summary>
/// Faults found by these tests and reported, not yet fixed. Each has a skipped test that shows it on
/// the smallest input; the generated runs leave out only the cases that would hit it, so they keep
/// guarding everything else meanwhile. Delete an entry (and its use) once its fault is fixed.
/// </summary>
public static class KnownFaults
{
    /// <summary>
    /// The title screen indexes its two hero pictures with "CurrentUserID" − 1 unchecked
    /// (PanelStart.Awake), so a stored hero number other than 1 or 2 breaks the title screen.
    /// </summary>
    public static bool HeroNumberOutOfRange(HostileFile prefs)
    {
        if (prefs.Bytes == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(prefs.Bytes).TrimStart('\uFEFF'), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            return doc.RootElement.EnumerateObject().Any(m => m.Name == PrefKeys.CURRENTUSERID
                && m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out var v) && v is not (1 or 2));
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// A floor save whose floors are not numbered 1, 2, 3 … in order is taken as it is
    /// (CheckpointData.CheckShape checks counts and sizes only), and a floor then cannot be reached.
    /// </summary>
    public static bool FloorsMisnumbered(HostileFile floors)
    {
        if (floors.Bytes == null) return false;
        try
        {
            var saved = KVZ.Tool.JsonMapper.ToObject<CheckpointList>(Encoding.UTF8.GetString(floors.Bytes).TrimStart('\uFEFF'));
            return saved.data.Where((f, i) => f.id != i + 1).Any();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException)
        {
            return false;
        }
    }

    /// <summary>
    /// A configuration that parses but whose records cannot all be used: a record that does not map,
    /// floors misnumbered or not 121 cells, a cell naming an enemy, treasure or door the tables lack,
    /// a starting cell off the floor. Boot does not check it (StartManager.initStart maps it only
    /// while starting the saves), so such a file blames the saved game, sets a good floor save aside,
    /// escapes as an error, or fails later in play.
    /// </summary>
    public static bool ConfigurationUnusable(HostileFile config)
    {
        if (config.Bytes == null) return false;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(config.Bytes).TrimStart('\uFEFF'); }
        catch (DecoderFallbackException) { return false; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, KVZ.Tool.JsonMapper.ReadOptions); }
        catch (JsonException) { return false; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return true;
            try
            {
                var hero = KVZ.Tool.JsonMapper.ToObject<User>(root.GetProperty("userInfo"));
                var floors = KVZ.Tool.JsonMapper.ToObject<CheckpointList>(root.GetProperty("checkpointInfo"));
                var enemies = KVZ.Tool.JsonMapper.ToObject<Enemy[]>(root.GetProperty("enemyInfo")).Select(e => e.id).ToHashSet();
                var treasures = KVZ.Tool.JsonMapper.ToObject<Treasure[]>(root.GetProperty("treasureInfo")).Select(t => t.id).ToHashSet();
                var doors = KVZ.Tool.JsonMapper.ToObject<Door[]>(root.GetProperty("doorInfo")).Select(d => d.id).ToHashSet();
                if (hero.posX is < 1 or > 11 || hero.posY is < 1 or > 11) return true;
                if (floors.data.Count == 0) return true;
                for (int i = 0; i < floors.data.Count; i++)
                {
                    var f = floors.data[i];
                    if (f.id != i + 1 || f.gridInfo.Count != 121 || f.startIndex is < 0 or > 120 || f.endIndex is < 0 or > 120) return true;
                    foreach (var c in f.gridInfo)
                    {
                        foreach (var (type, id) in new[] { (c.type, c.id), (c.hideID / 1000, c.hideID) })
                        {
                            if (type == 2 && !treasures.Contains(id)) return true;
                            if (type == 3 && !enemies.Contains(id)) return true;
                            if (type == 4 && !doors.Contains(id)) return true;
                        }
                    }
                }
                return false;
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                return true;
            }
        }
    }

    /// <summary>
    /// An ad unit file that parses but lacks a key or holds a value of the wrong shape: the loading
    /// screen names it rightly, but AdManager.DataInit rethrows the failure, so the engine logs it as an
    /// escaped error. This is that one line.
    /// </summary>
    public static bool IsRethrownAdUnitFailure(string logLine, string loadingLines) =>
        logLine.StartsWith("Error in routine of LoadJsonFiles", StringComparison.Ordinal)
        && loadingLines.Contains("AndroidAdID.json cannot be used", StringComparison.Ordinal);
}
