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
}
