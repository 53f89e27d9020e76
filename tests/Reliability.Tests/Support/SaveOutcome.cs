using System.Text;
using KVZ.Data;
using KVZ.Tool;

namespace Reliability.Tests.Support;

/// <summary>
/// The two ways a start of the game may treat a save file it was given, and nothing else: read it
/// whole (the file untouched, the live record holding what it says), or set it aside (kept byte for
/// byte as "name.damaged-time", one log line naming it, the record started from the configuration and
/// written afresh). An empty file holds nothing to keep and counts as missing. The other save file is
/// never touched.
/// </summary>
public static class SaveOutcome
{
    /// <returns>True when the file was set aside, false when it was read whole.</returns>
    public static bool Check(TestWorld tower, string fileName, HostileFile hostile, IReadOnlyDictionary<string, byte[]> goodSaves, string configText)
    {
        var path = tower.SavePath(fileName);
        var asides = Directory.GetFileSystemEntries(tower.Persistent, fileName + ".damaged-*");
        var live = fileName == UserData.FILENAME
            ? JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser())
            : JsonMapper.ToJson(UserInfo.Instance.checkpointData!.checkpointList);
        var start = fileName == UserData.FILENAME
            ? JsonMapper.ToJson(Saves.StartHero(configText))
            : JsonMapper.ToJson(Saves.StartFloors(configText));

        bool setAside = asides.Length > 0;
        if (hostile.Bytes != null && IsEmptyText(hostile.Bytes))
        {
            // An empty save holds no progress: it counts as missing and the game starts afresh.
            Assert.False(setAside, "an empty save was set aside as damaged");
            Assert.Equal(start, live);
            Assert.Equal(start, FileText(path));
        }
        else if (!setAside)
        {
            Assert.True(hostile.Bytes != null, "a folder in place of the save was neither set aside nor refused");
            Assert.True(hostile.IsAt(path), "the save was rewritten although it was read as it was");
            var text = Encoding.UTF8.GetString(hostile.Bytes!).TrimStart('\uFEFF');
            var why = RecordAgreement.Disagreement(live, text);
            Assert.True(why == null, $"the game took the file as it was but does not hold what it says: {why}");
        }
        else
        {
            var aside = Assert.Single(asides);
            Assert.True(hostile.IsAt(aside), $"{Path.GetFileName(aside)} does not hold the damaged file byte for byte");
            var lines = tower.Log.Where(l => l.Contains(Path.GetFileName(aside))).ToList();
            Assert.True(lines.Count == 1, $"{lines.Count} log lines name {Path.GetFileName(aside)}:\n{string.Join("\n", tower.Log)}");
            Assert.Equal(start, live);
            Assert.True(File.Exists(path), "no fresh save was written after setting the damaged one aside");
            Assert.Equal(start, FileText(path));
        }

        foreach (var (other, bytes) in goodSaves)
        {
            if (other == fileName) continue;
            Assert.True(File.ReadAllBytes(tower.SavePath(other)).AsSpan().SequenceEqual(bytes), $"{other} was changed although only {fileName} was damaged");
            Assert.Empty(Directory.GetFileSystemEntries(tower.Persistent, other + ".damaged-*"));
        }
        return setAside;
    }

    private static bool IsEmptyText(byte[] bytes) => bytes.Length == 0 || bytes.AsSpan().SequenceEqual(Saves.Bom);

    public static string FileText(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan().StartsWith(Saves.Bom), $"{Path.GetFileName(path)} does not start with a byte-order mark");
        return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
    }
}
