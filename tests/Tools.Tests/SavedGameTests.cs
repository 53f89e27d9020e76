using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// The route search from a game in progress, as its save files hold it: it finds a winning route
/// where one is left, that route replays from the saved game, and a saved game that can no longer be
/// won or that cannot be played from is said to be so.
/// </summary>
public sealed class SavedGameTests(ShippedTower tower) : IClassFixture<ShippedTower>
{
    [Fact]
    public void FromFloorThreeOfTheCheckedRouteTheSearchStillWins()
    {
        // The game as saved when the checked route first arrives on floor 3.
        var saved = RouteReplay.Saves(tower.Report.Config!, tower.Report.TopFloor, tower.Report.Route!).First(s => s.Floor == 3);
        var report = TowerCheck.RunFile(tower.Path, from: saved);
        Assert.True(report.Passed, string.Join("; ", report.Problems));
        // The route starts where the save left the hero and never needs the floors below it as they were.
        var first = report.Route!.OfType<StepMove>().First();
        Assert.Equal(3, first.Floor);
        Assert.Equal(1, Math.Abs(first.Row - saved.Hero.posX) + Math.Abs(first.Column - saved.Hero.posY));
        Assert.True(report.Replay!.Hero.hp > 0 && report.Replay.Hero.strength > 0);
    }

    [Fact]
    public void ASavedGameWhoseKeyWentToTheWrongDoorHasNoRoute()
    {
        // One key, two doors: behind the left one a sword, behind the right one the stairs.
        var fixture = TowerFixture.Build("is y @ Y y U");
        var play = new ReplayGame(fixture.Config(), 1);
        Assert.Equal(StepKind.Took, play.Step(1, 4).Kind);
        Assert.Equal(StepKind.Walked, play.Step(1, 3).Kind);
        Assert.Equal(StepKind.Opened, play.Step(1, 2).Kind);

        var report = TowerCheck.Run(fixture.Json, 1, from: play.Save());
        Assert.False(report.Search!.Found);
        Assert.True(report.Search.Exhausted);
        Assert.Contains("every way from the saved game runs out", Assert.Single(report.Errors).Message);

        // A hero saved without stamina has lost already, though the store could sell him more.
        var config = fixture.Config();
        var hero = ReplayGame.Copy(config.Hero);
        (hero.money, hero.strength) = (100, 0);
        report = TowerCheck.Run(fixture.Json, 1, from: SavedGame.NewGame(config) with { Hero = hero });
        Assert.False(report.Search!.Found);
        Assert.True(report.Search.Exhausted);
    }

    [Fact]
    public void ASavedGameThatCannotBePlayedFromIsNamed()
    {
        var fixture = TowerFixture.Build("@ . U");
        var config = fixture.Config();
        var saved = SavedGame.NewGame(config);
        var shortFloor = new KVZ.Data.Checkpoint { id = 1, gridInfo = saved.Floors[0].gridInfo.Take(120).ToList() };

        var report = TowerCheck.Run(fixture.Json, 1, from: saved with { Floors = [shortFloor] });
        Assert.Contains("floor 1 holds 120 cells instead of 121", Assert.Single(report.Errors).Message);
        report = TowerCheck.Run(fixture.Json, 1, from: saved with { Floor = 2 });
        Assert.Contains("the hero stands on floor 2", Assert.Single(report.Errors).Message);
        report = TowerCheck.Run(fixture.Json, 1, from: saved with { Floors = [] });
        Assert.Contains("holds 0 floors where the tower has 1", Assert.Single(report.Errors).Message);
    }

    [Fact]
    public void ASaveFolderIsReadAsTheGameWritesIt()
    {
        var saved = RouteReplay.Saves(tower.Report.Config!, tower.Report.TopFloor, tower.Report.Route!).First(s => s.Floor == 3);
        string folder = Path.Combine(Path.GetTempPath(), "kvz-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "UserInfo.json"), KVZ.Tool.JsonMapper.ToUtf8(saved.Hero, byteOrderMark: true));
            File.WriteAllBytes(Path.Combine(folder, "CheckpointInfo.json"),
                KVZ.Tool.JsonMapper.ToUtf8(new KVZ.Data.CheckpointList { data = saved.Floors.ToList() }, byteOrderMark: true));
            var problems = new List<Problem>();

            // Without preferences the hero is on floor 1, as the game reads it.
            Assert.Equal(1, SaveFolder.Read(folder, null, problems)!.Floor);
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"CurrentCheckpoint\":3,\"IsNextLevel\":0}");
            var read = SaveFolder.Read(folder, null, problems)!;
            Assert.Empty(problems);
            Assert.Equal((3, saved.Hero.posX, saved.Hero.posY, saved.Hero.hp), (read.Floor, read.Hero.posX, read.Hero.posY, read.Hero.hp));
            Assert.True(TowerCheck.RunFile(tower.Path, from: read).Passed);

            File.WriteAllText(Path.Combine(folder, "CheckpointInfo.json"), "{\"data\": [");
            Assert.Null(SaveFolder.Read(folder, 3, problems));
            Assert.Contains("CheckpointInfo.json cannot be read", Assert.Single(problems).Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
