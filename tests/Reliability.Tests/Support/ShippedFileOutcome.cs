using KVZ.Data;
using KVZ.Tool;

namespace Reliability.Tests.Support;

/// <summary>
/// What a start of the game may do with a damaged shipped file (the configuration or the ad unit file):
/// stop on the loading screen with a line that names the file, touching no save; or, when the damage
/// does not matter, play on. Never an escaped error, never a save set aside or written from half of it.
/// </summary>
public static class ShippedFileOutcome
{
    /// <summary>
    /// Boots with the damaged file in place and checks the outcome; returns true when boot stopped on
    /// the loading screen.
    /// </summary>
    public static bool Check(TestWorld tower, string shippedName, IReadOnlyDictionary<string, byte[]>? saves, string configText)
    {
        if (saves != null)
            foreach (var (name, bytes) in saves) File.WriteAllBytes(tower.SavePath(name), bytes);
        tower.Boot();
        bool reached = tower.RunToTitle();
        NoEscapedError(tower, "during boot");
        NoSaveSetAside(tower, "by the boot");

        if (!reached)
        {
            Assert.Contains(shippedName, tower.LoadingLines);
            foreach (var name in new[] { UserData.FILENAME, CheckpointData.FILENAME })
            {
                var path = tower.SavePath(name);
                if (saves == null) Assert.False(File.Exists(path), $"{name} was written although boot stopped");
                else Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(saves[name]), $"{name} was changed although boot stopped");
            }
            return true;
        }

        if (saves != null)
        {
            foreach (var (name, bytes) in saves)
                Assert.True(File.ReadAllBytes(tower.SavePath(name)).AsSpan().SequenceEqual(bytes), $"{name} was changed by the boot");
        }
        else
        {
            // A first start writes the configuration's starting state, whole.
            Assert.Equal(JsonMapper.ToJson(Saves.StartHero(configText)), SaveOutcome.FileText(tower.SavePath(UserData.FILENAME)));
            Assert.Equal(JsonMapper.ToJson(Saves.StartFloors(configText)), SaveOutcome.FileText(tower.SavePath(CheckpointData.FILENAME)));
        }

        FloorPlay.EnterTower(tower);
        FloorPlay.AssertCountersAgree(tower);
        FloorPlay.AssertEveryFloorShows(tower, UserInfo.Instance.checkpointData!.checkpointList.data.Count);
        FloorPlay.VisitBestiary(tower);
        NoEscapedError(tower, "in play");

        tower.Relaunch();
        Assert.True(tower.RunToTitle(), "the second start stopped on the loading screen: " + tower.LoadingLines);
        NoSaveSetAside(tower, "by the second start");
        NoEscapedError(tower, "during the second start");
        return false;
    }

    private static void NoEscapedError(TestWorld tower, string when)
    {
        var error = tower.Errors.FirstOrDefault();
        Assert.True(error == null, $"an error escaped {when}: {error?.Split('\n')[0]}");
    }

    private static void NoSaveSetAside(TestWorld tower, string by)
    {
        var aside = Directory.GetFileSystemEntries(tower.Persistent, "*.damaged-*").FirstOrDefault();
        Assert.True(aside == null, $"a save was set aside {by}: {Path.GetFileName(aside)}");
    }
}
