using System.Text;
using KVZ.Towers;
using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// Generated towers, read back by the checker as any configuration file is: valid, winnable, won narrowly,
/// the same for the same seed and different in their walls for different ones.
/// </summary>
public sealed class TowerGeneratorTests
{
    public static TheoryData<int, int> Towers()
    {
        var data = new TheoryData<int, int>();
        // Many three-floor towers, the size the challenges play, and a few of every other size.
        for (int seed = 1; seed <= 30; seed++) data.Add(seed, 3);
        foreach (int floors in (int[])[1, 2, 4]) data.Add(1000 + floors, floors);
        // A day's date as a number, the kind of seed the tower of the day has.
        data.Add(20270102, 3);
        data.Add(-7, 3);
        data.Add(int.MaxValue, 3);
        return data;
    }

    [Theory]
    [MemberData(nameof(Towers))]
    public void EveryTowerIsValidWinnableAndTight(int seed, int floors)
    {
        var bytes = TowerGenerator.Generate(seed, floors);
        var report = TowerCheck.Run(Encoding.UTF8.GetString(bytes), topFloor: floors);

        Assert.Empty(report.Errors);
        Assert.Empty(report.Warnings);
        Assert.Equal(floors, report.Config!.Floors.Count);
        Assert.True(report.Passed, string.Join("\n", report.Problems));
        Assert.True(report.Replay!.Won, report.Replay.Failure);

        // The checker's own route ends with at most 30 % of the hit points the tower's hero starts with...
        var start = report.Config.Hero;
        Assert.InRange(report.Replay.Hero.hp, 1, start.hp * TowerGenerator.MostHpLeft / 100);
        // ...and uses up most of what the floors hold: the treasures it takes, the enemies it beats and
        // the doors it opens, against every such cell and every such content hidden under one.
        int used = report.Replay.Moves.Count(m => m.Kind is StepKind.Took or StepKind.Fought or StepKind.Opened);
        int held = report.Config.Floors.Sum(f => f!.gridInfo.Count(c => GameRules.IsClearable(c.type))
                                              + f.gridInfo.Count(c => GameRules.IsClearable(GameRules.HiddenCode(c.hideID))));
        Assert.True(used * 100 >= TowerGenerator.LeastUsed * held, $"the route uses up {used} of {held} cells");
    }

    [Fact]
    public void TheSameSeedGivesTheSameBytes()
    {
        foreach (int seed in (int[])[1, 2, 99])
            Assert.Equal(TowerGenerator.Generate(seed), TowerGenerator.Generate(seed));
        Assert.Equal(TowerGenerator.Generate(5, floors: 2), TowerGenerator.Build(5, floors: 2).Bytes);
    }

    [Fact]
    public void SeedsGiveTowersOfTheirOwnShape()
    {
        // Not one plan with its contents shuffled: the walls themselves differ, floor by floor and
        // seed by seed, and so do the places of the stairs.
        var walls = new List<bool[]>();
        var stairs = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var config = Read(TowerGenerator.Generate(seed));
            foreach (var floor in config.Floors)
            {
                walls.Add(floor!.gridInfo.Select(c => c.type == GameRules.Wall).ToArray());
                stairs.Add(floor.gridInfo.FindIndex(c => c.type == GameRules.StairsUp));
            }
        }
        for (int a = 0; a < walls.Count; a++)
            for (int b = a + 1; b < walls.Count; b++)
            {
                int differ = walls[a].Zip(walls[b]).Count(p => p.First != p.Second);
                Assert.True(differ >= 12, $"floors {a} and {b} differ in only {differ} walls");
            }
        Assert.True(stairs.Count >= 8, $"the stairs up stand on only {stairs.Count} cells in 36 floors");
    }

    [Fact]
    public void TheStairsOfOneFloorAreTheStairsDownOfTheNext()
    {
        var config = Read(TowerGenerator.Generate(21, floors: 4));
        for (int f = 1; f < config.Floors.Count; f++)
        {
            int up = config.Floors[f - 1]!.gridInfo.FindIndex(c => c.type == GameRules.StairsUp);
            Assert.Equal(GameRules.StairsDown, config.Floors[f]!.gridInfo[up].type);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(TowerGenerator.MaxFloors + 1)]
    public void AFloorCountOutsideTheTowerIsRefused(int floors)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => TowerGenerator.Generate(1, floors));
        Assert.Contains($"1 to {TowerGenerator.MaxFloors} floors", e.Message);
    }

    [Fact]
    public void TheGenerateCommandWritesTheTowerOfItsSeed()
    {
        string dir = Directory.CreateTempSubdirectory("kvz-generate-").FullName;
        try
        {
            string file = Path.Combine(dir, "tower.json");
            Assert.Equal(0, Generate.Run(["--seed", "17", "--floors", "2", "--out", file]));
            Assert.Equal(TowerGenerator.Generate(17, 2), File.ReadAllBytes(file));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("--floors 3 --out OUT")]
    [InlineData("--seed 1")]
    [InlineData("--seed x --out OUT")]
    [InlineData("--seed 1 --floors 9 --out OUT")]
    [InlineData("--seed 1 --out OUT --colour")]
    public void ABadGenerateCommandLineWritesNothing(string line)
    {
        string dir = Directory.CreateTempSubdirectory("kvz-generate-").FullName;
        try
        {
            string[] args = line.Replace("OUT", Path.Combine(dir, "tower.json")).Split(' ');
            Assert.Equal(2, Generate.Run(args));
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static TowerConfig Read(byte[] bytes)
    {
        var problems = new List<Problem>();
        var config = TowerConfig.Parse(Encoding.UTF8.GetString(bytes), problems);
        Assert.Empty(problems);
        return config!;
    }
}
