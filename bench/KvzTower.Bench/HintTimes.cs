#if TOWER_CHECKER
using System.Diagnostics;
using KVZ.Manager;
using KVZ.Solver;
using TowerChecker;

namespace KvzTower.Bench;

/// <summary>
/// The wall time of a hint's search (the warning's is the same) from every state of the checker's winning
/// route on the shipped tower (the game as saved after each of its moves): median, 90th percentile and
/// worst, and how many states each found a route from. One warm-up search first.
/// </summary>
public static class HintTimes
{
    public static int Run()
    {
        var report = TowerCheck.RunFile(ShippedTower.ConfigPath);
        if (!report.Passed) throw new InvalidOperationException("The shipped tower does not pass the checker");
        var config = report.Config!;
        var states = RouteReplay.Saves(config, report.TopFloor, report.Route!).ToList();
        Search(states[0], config);
        var times = new List<double>();
        int found = 0;
        string worstAt = "";
        foreach (var state in states)
        {
            var clock = Stopwatch.StartNew();
            bool ok = Search(state, config);
            double ms = clock.Elapsed.TotalMilliseconds;
            if (ok) found++;
            if (times.Count == 0 || ms > times.Max()) worstAt = $"floor {state.Floor}, ({state.Hero.posX}, {state.Hero.posY}), move {times.Count + 1}";
            times.Add(ms);
        }
        var sorted = times.Order().ToList();
        Console.WriteLine($"hint: {states.Count} states, route found from {found}; median {sorted[sorted.Count / 2]:F1} ms, " +
                          $"90th percentile {sorted[sorted.Count * 9 / 10]:F1} ms, worst {sorted[^1]:F1} ms ({worstAt})");
        return 0;
    }

    private static bool Search(SavedGame state, TowerConfig config) =>
        RouteSolver.Run(SolverTower.FromState(state.Hero, state.Floors, state.Floor, config.Enemies, config.Treasures, config.Doors), RouteHints.HintSearch).Found;
}
#endif
