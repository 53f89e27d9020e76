/*
 * Holds one finished check of the shipped tower against what a playable game needs. ShippedTower
 * runs the checker in its constructor, and xUnit builds that fixture once and passes it to each
 * test here, so the tests read one shared report and must not change it. Only the written-route
 * test plays again, on moves that went through JSON and back.
 */
using TowerChecker;

namespace Tools.Tests;

/// <summary>The shipped tower is valid, winnable from a new game, and its route replays exactly.</summary>
public sealed class ShippedTowerTests(ShippedTower tower) : IClassFixture<ShippedTower>
{
    private CheckReport Report => tower.Report;

    [Fact]
    public void TheTowerIsValidAndWinnable()
    {
        Assert.Empty(Report.Errors);
        Assert.Empty(Report.Warnings);
        Assert.Equal(GameRules.TopFloor, Report.TopFloor);
        Assert.Equal(GameRules.TopFloor, Report.Config!.Floors.Count);
        Assert.True(Report.Passed);
        Assert.Equal(0, Report.ExitCode);
    }

    [Fact]
    public void TheRouteClimbsEveryFloorAndEndsOnTheTopStairs()
    {
        var moves = Report.Replay!.Moves;
        // Floors visited more than once collapse in Distinct, so this fails only when a floor from
        // 1 to the top is missing or another number appears.
        Assert.Equal(Enumerable.Range(1, GameRules.TopFloor), moves.Select(m => m.Move.Floor).Distinct().Order());
        var last = moves[^1];
        Assert.Equal((GameRules.TopFloor, StepKind.Goal), (last.Move.Floor, last.Kind));
        Assert.DoesNotContain(moves, m => m.Kind is StepKind.Blocked or StepKind.NoKey or StepKind.Refused);
        Assert.True(Report.Replay.Hero.hp > 0 && Report.Replay.Hero.strength > 0);
    }

    [Fact]
    public void TheWrittenRouteReplaysToTheSameEnd()
    {
        var moves = RouteJson.Read(RouteJson.Write(Report));
        var replay = RouteReplay.Run(Report.Config!, Report.TopFloor, moves);
        Assert.True(replay.Won, replay.Failure);
        Assert.Equal(TowerCheck.Describe(Report.Replay!.Hero), TowerCheck.Describe(replay.Hero));
    }

    [Fact]
    public void TheReportPrintsTheRouteFloorByFloorAndWhatIsLeft()
    {
        var lines = ReportText.Lines(Report, tower.Path);
        // The colon matters: "F1: " does not match the line of floor 10, which a bare "F1" would.
        for (int f = 1; f <= GameRules.TopFloor; f++)
            Assert.Contains(lines, l => l.TrimStart().StartsWith($"F{f}: "));
        Assert.Contains(lines, l => l.StartsWith("Left at the end: hp "));
        Assert.Equal("RESULT: valid and winnable", lines[^1]);
    }

    [Fact]
    public void TheClimbIsTight()
    {
        // The balance the tower is built for: the checker's route ends with well under half of the
        // hit points and stamina the hero started with.
        var start = Report.Config!.Hero;
        var end = Report.Replay!.Hero;
        // Both ends are inclusive and the halves round down: a start of 75 would allow at most 37.
        Assert.InRange(end.hp, 1, start.hp / 2);
        Assert.InRange(end.strength, 1, start.strength / 2);
    }

    [Fact]
    public void TheSearchFinishesWellUnderAMinute()
    {
        Assert.InRange(Report.Search!.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(30));
    }
}
