/*
 * Parses both texts and compares them recursively, led by the record: each of its fields is looked
 * up in the file, and file members the record lacks are ignored. The path travels down in "where",
 * so the message returned for the first difference names its place.
 */
using System.Text.Json;

namespace Reliability.Tests.Support;

/// <summary>
/// Whether a record the game read holds what a file says, by the mapping rules the game promises:
/// names match exactly, an absent or null member leaves 0, "" or an empty list, and a number may fill
/// a text field. A member written twice may give either value. Returns where they differ, or null.
/// </summary>
public static class RecordAgreement
{
    public static string? Disagreement(string recordJson, string fileText)
    {
        using var record = JsonDocument.Parse(recordJson);
        JsonDocument file;
        // The default depth limit of 64 would report a deeply nested but well-formed file as not
        // JSON.
        try { file = JsonDocument.Parse(fileText, new JsonDocumentOptions { MaxDepth = 100_000 }); }
        catch (JsonException e) { return "the game read a file that is not JSON: " + e.Message; }
        using (file) return Compare(record.RootElement, file.RootElement, "");
    }

    private static string? Compare(JsonElement record, JsonElement file, string where)
    {
        switch (record.ValueKind)
        {
            case JsonValueKind.Object:
                if (file.ValueKind != JsonValueKind.Object) return $"{where}: the file holds {file.ValueKind}";
                foreach (var field in record.EnumerateObject())
                {
                    // Nulls are dropped here, so a null member counts as absent; a repeated name
                    // gives several entries.
                    var found = file.EnumerateObject().Where(m => m.Name == field.Name && m.Value.ValueKind != JsonValueKind.Null).ToList();
                    if (found.Count == 0)
                    {
                        if (!IsEmpty(field.Value)) return $"{where}.{field.Name}: absent in the file but {field.Value.GetRawText()} in the game";
                        continue;
                    }
                    var problems = found.Select(m => Compare(field.Value, m.Value, where + "." + field.Name)).ToList();
                    // One matching entry is enough: with hp written as 5 and then 7, a record
                    // holding either agrees. If none matches, the first problem is reported.
                    if (problems.All(p => p != null)) return problems[0];
                }
                return null;
            case JsonValueKind.Array:
                if (file.ValueKind != JsonValueKind.Array) return $"{where}: the file holds {file.ValueKind}";
                // Checked before the loop, which indexes both arrays by the record's length.
                if (record.GetArrayLength() != file.GetArrayLength())
                    return $"{where}: {file.GetArrayLength()} entries in the file, {record.GetArrayLength()} in the game";
                for (int i = 0; i < record.GetArrayLength(); i++)
                    if (Compare(record[i], file[i], $"{where}[{i}]") is { } p) return p;
                return null;
            case JsonValueKind.Number:
                // Compared by value, so 12.0 in the file equals 12. A number too large for a
                // decimal counts as a difference.
                return file.ValueKind == JsonValueKind.Number && file.TryGetDecimal(out var f) && f == record.GetDecimal()
                    ? null : $"{where}: {file.GetRawText()} in the file, {record.GetRawText()} in the game";
            case JsonValueKind.String:
                var text = record.GetString();
                if (file.ValueKind == JsonValueKind.String && file.GetString() == text) return null;
                // A number fills a text field by its exact spelling: 12.0 agrees with "12.0", not
                // with "12".
                if (file.ValueKind == JsonValueKind.Number && file.GetRawText() == text) return null;
                return $"{where}: {file.GetRawText()} in the file, {record.GetRawText()} in the game";
            default:
                return null;
        }
    }

    /// <summary>
    /// Objects and booleans are not empty, so a nested record whose member the file lacks is
    /// reported.
    /// </summary>
    private static bool IsEmpty(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetDecimal() == 0,
        JsonValueKind.String => e.GetString() == "",
        JsonValueKind.Array => e.GetArrayLength() == 0,
        JsonValueKind.Null => true,
        _ => false,
    };
}
