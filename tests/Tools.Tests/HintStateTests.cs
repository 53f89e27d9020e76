using System.Globalization;
using KVZ.Manager;
using KVZ.Solver;
using KVZ.Tool;
using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// The hint's search on states of seeded random play on the shipped tower, labelled offline by a far
/// wider search (Data/hint-states.txt, with the command that made it). A sample of the states that
/// search won from: the hint's own search must find a route there, and the rules must play it to the top.
/// </summary>
public sealed class HintStateTests(ShippedTower shipped) : IClassFixture<ShippedTower>
{
    private static readonly string SetPath = Path.Combine(Repo.Root, "tests", "Tools.Tests", "Data", "hint-states.txt");

    private static IEnumerable<(int Seed, int Presses, string Label)> Set() =>
        File.ReadLines(SetPath).Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split(' '))
            .Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture), p[2]));

    // Every twentieth state the wide search won from, and three the hint's search once missed for want
    // of memory. The two it still misses (166 and 265, whose routes only beams of 640 and 1280 found)
    // are counted by the bench's "hint-states measure", not here.
    public static TheoryData<int, int> WonSample()
    {
        var data = new TheoryData<int, int>();
        int[] once = [75, 103, 260], missed = [166, 265];
        foreach (var (seed, presses, _) in Set().Where(s => s.Label == "won").Where((s, i) => (i % 20 == 0 || once.Contains(s.Seed)) && !missed.Contains(s.Seed)))
            data.Add(seed, presses);
        return data;
    }

    [Fact]
    public void The_set_holds_hundreds_of_states_from_0_to_200_presses_in_and_rebuilds_them_as_labelled()
    {
        var set = Set().ToList();
        Assert.True(set.Count >= 300);
        Assert.Equal(0, set.Min(s => s.Presses));
        Assert.Equal(200, set.Max(s => s.Presses));
        Assert.All(set, s => Assert.Equal(RandomPlay.Presses(s.Seed), s.Presses));
        // The same seed plays the same game.
        var config = shipped.Report.Config!;
        var (seed, presses, _) = set[5];
        Assert.True(RoutePlan.SameGame(RandomPlay.State(config, GameRules.TopFloor, seed, presses), RandomPlay.State(config, GameRules.TopFloor, seed, presses)));
    }

    [Theory]
    [MemberData(nameof(WonSample))]
    public void The_hints_search_finds_a_route_that_replays_to_the_top(int seed, int presses)
    {
        var state = RandomPlay.State(shipped.Report.Config!, GameRules.TopFloor, seed, presses);
        // Its strength, not its time, is what is asked here: tests side by side may slow it far down.
        var result = RouteSolver.Run(SolverTower.FromState(state), RouteHints.HintSearch.With(timeLimit: TimeSpan.FromMinutes(5)));
        Assert.True(result.Found, $"no route: {result.Method}");
        Assert.True(RoutePlan.Wins(state, result.Route));
        Assert.True(result.TableBytes <= RouteHints.HintSearch.MemoryLimit);
    }
}
