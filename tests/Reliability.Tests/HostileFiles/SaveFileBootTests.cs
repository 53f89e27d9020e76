using CsCheck;
using KVZ.Data;
using Reliability.Tests.Support;

namespace Reliability.Tests.HostileFiles;

/// <summary>
/// Damaged save files met by a real start of the game: boot must reach the title, say on the loading
/// screen which file it set aside, and leave a game that plays on every floor and starts again cleanly.
/// </summary>
public sealed class SaveFileBootTests
{
    private static readonly string Config = ShippedFiles.Config;

    [Theory]
    [InlineData(UserData.FILENAME)]
    [InlineData(CheckpointData.FILENAME)]
    public void A_damaged_save_never_stops_the_game(string fileName)
    {
        var good = Saves.GoodSaves();
        new Mutations(good[fileName]).Any.Sample(hostile => Boot(fileName, hostile, good), iter: 120);
    }

    private static void Boot(string fileName, HostileFile hostile, Dictionary<string, byte[]> good)
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        foreach (var (name, bytes) in good) File.WriteAllBytes(tower.SavePath(name), bytes);
        hostile.WriteTo(tower.SavePath(fileName));
        tower.Boot();

        string notice = "";
        bool reached = tower.Host.RunUntil(() =>
        {
            if (tower.LoadingLines.Length > notice.Length) notice = tower.LoadingLines;
            return tower.OnTitle;
        }, 12f, TestWorld.Frame);
        Assert.True(reached, $"boot stopped on the loading screen: '{tower.LoadingLines}'\n{string.Join("\n", tower.Log)}");
        Assert.Empty(tower.Errors);

        if (SaveOutcome.Check(tower, fileName, hostile, good, Config))
            Assert.Contains(fileName, notice);

        FloorPlay.EnterTower(tower);
        FloorPlay.AssertCountersAgree(tower);
        FloorPlay.AssertFloorViews(tower);
        FloorPlay.AssertEveryFloorShows(tower, Saves.StartFloors(Config).data.Count);
        Assert.Empty(tower.Errors);

        // What the game wrote it reads back: a later start sets nothing aside.
        int asides = Directory.GetFileSystemEntries(tower.Persistent, "*.damaged-*").Length;
        tower.Relaunch();
        Assert.True(tower.RunToTitle(), "the second start stopped on the loading screen: " + tower.LoadingLines);
        Assert.Equal(asides, Directory.GetFileSystemEntries(tower.Persistent, "*.damaged-*").Length);
        Assert.Empty(tower.Errors);
    }
}
