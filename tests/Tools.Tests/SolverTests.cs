using KVZ.Data;
using KVZ.Manager;
using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// The route search as a library: it works on its own copy of the records it is given, so that
/// searches on any number of threads agree with one another and with a search made after the records
/// changed; and it stops when it is told to.
/// </summary>
public sealed class SolverTests(ShippedTower tower) : IClassFixture<ShippedTower>
{
    private static SolverTower From(TowerConfig config, User hero, List<Checkpoint> floors) =>
        SolverTower.NewGame(hero, floors, config.Enemies, config.Treasures, config.Doors);

    [Fact]
    public void SearchesOnCopiesAgreeOnEveryThreadAndAfterTheRecordsChange()
    {
        // A configuration of its own, since this test changes its records.
        var config = TowerConfig.Parse(File.ReadAllText(tower.Path), [])!;
        var hero = ReplayGame.Copy(config.Hero);
        var floors = SavedGame.NewGame(config).Floors.Select(f => new Checkpoint
        {
            id = f.id, startIndex = f.startIndex, endIndex = f.endIndex,
            gridInfo = f.gridInfo.Select(c => new GridItem { id = c.id, type = c.type, hideID = c.hideID }).ToList(),
        }).ToList();
        var solverTower = From(config, hero, floors);
        var first = RouteSolver.Run(solverTower);
        Assert.True(first.Found);

        // The game goes on changing its records while a search runs on its copy.
        hero.hp = 1;
        hero.strength = 1;
        foreach (var f in floors)
            for (int i = 0; i < f.gridInfo.Count; i++) f.gridInfo[i] = new GridItem { type = GameRules.Wall, id = 6 };
        config.Enemies.Values.First().attack = 100_000;

        var results = new SolverResult[4];
        Parallel.For(0, results.Length, i => results[i] = new RouteSolver(solverTower).Search());
        foreach (var r in results)
        {
            Assert.True(r.Found);
            Assert.Equal(first.Route, r.Route);
        }
        // The same solver searches again from scratch.
        var solver = new RouteSolver(solverTower);
        solver.Search();
        Assert.Equal(first.Route, solver.Search().Route);
    }

    [Fact]
    public void ASearchOnArraysAnEarlierSearchLeftFindsWhatAFreshOneFinds()
    {
        var config = tower.Report.Config!;
        var later = RouteReplay.Saves(config, tower.Report.TopFloor, tower.Report.Route!).ElementAt(400);
        // Half way up fewer cells can still be used up: its sets of them are shorter than a new game's,
        // which must not be written into arrays laid out for the shorter ones.
        var newGame = From(config, config.Hero, SavedGame.NewGame(config).Floors.ToList());
        var halfWay = SolverTower.FromState(later.Hero, later.Floors, later.Floor, config.Enemies, config.Treasures, config.Doors);
        var expected = new[] { RouteSolver.Run(newGame, RouteHints.HintSearch).Route, RouteSolver.Run(halfWay, RouteHints.HintSearch).Route };

        var buffers = new SearchBuffers();
        foreach (var (searched, route) in new[] { (halfWay, expected[1]), (newGame, expected[0]), (halfWay, expected[1]) })
        {
            var result = RouteSolver.Run(searched, RouteHints.HintSearch, buffers);
            Assert.True(result.Found);
            Assert.Equal(route, result.Route);
        }
    }

    [Fact]
    public void ACancelledSearchStopsAndClaimsNothing()
    {
        var config = tower.Report.Config!;
        var solverTower = From(config, config.Hero, SavedGame.NewGame(config).Floors.ToList());
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var result = RouteSolver.Run(solverTower, new SearchOptions { Cancel = cancel.Token });
        Assert.False(result.Found);
        Assert.False(result.Exhausted);
        Assert.Empty(result.Route);
        Assert.True(result.Expanded <= 1, $"{result.Expanded} states expanded after the search was cancelled");
    }

    [Fact]
    public void ACellsRingIsItsNeighboursOnTheFloorAndNoWrapAroundTheEdges()
    {
        for (int i = 0; i < GameRules.CellCount; i++)
        {
            var expected = CellSet.Empty;
            foreach (int n in GameRules.Neighbours(i)) expected = expected.With(n);
            Assert.Equal(expected, CellSet.Of(i).Neighbours);
        }
        // Ring by ring from a corner, the whole floor is reached in 20 steps.
        var reached = CellSet.Of(0);
        int steps = 0;
        for (; !reached.Equals(reached | reached.Neighbours); steps++) reached |= reached.Neighbours;
        Assert.Equal(GameRules.Rows + GameRules.Columns - 2, steps);
        for (int i = 0; i < GameRules.CellCount; i++) Assert.True(reached.Contains(i));
    }
}
