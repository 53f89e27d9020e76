using KVZ.Data;
using KVZ.Solver;
using KVZ.Tool;

namespace TowerChecker
{
    /// <summary>
    /// The checker's entry point for programs and tests: reads a configuration, checks its shape and
    /// data, and searches for a winning route from a new game with the game's route search, which it
    /// replays step by step.
    /// </summary>
    public static class TowerCheck
    {
        public static CheckReport Run(string json, int topFloor = GameRules.TopFloor, SearchOptions? options = null)
        {
            var report = new CheckReport { TopFloor = topFloor };
            var config = TowerConfig.Parse(json, report.Problems);
            report.Config = config;
            if (config == null) return report;
            TowerValidator.Validate(config, topFloor, report.Problems);
            if (report.Errors.Any()) return report;

            var tower = SolverTower.NewGame(config.Hero, config.Floors.ConvertAll(f => f!), config.Enemies, config.Treasures, config.Doors, topFloor);
            var search = RouteSolver.Run(tower, options);
            report.Search = search;
            if (!search.Found)
            {
                string where = search.Furthest is { } f
                    ? $"; the furthest attempt got stuck on floor {f.Floor} with {f.Events} cells used up and {f.Hero}"
                    : "";
                report.Problems.Add(new("route", search.Exhausted
                    ? $"no winning route: every way from the start runs out of stamina, hit points, keys or doors before the stairs up of floor {topFloor} ({search.Expanded} states looked at){where}"
                    : $"no winning route found: the tower is too large to look at every state, and the beam searches found none in {search.Elapsed.TotalSeconds:0.0} s ({search.Expanded} states){where}"));
                return report;
            }
            var replay = RouteReplay.Run(config, topFloor, search.Route);
            report.Replay = replay;
            if (!replay.Won)
                report.Problems.Add(new("route", "the route found does not replay under the game's rules: " + replay.Failure));
            return report;
        }

        public static CheckReport RunFile(string path, int topFloor = GameRules.TopFloor, SearchOptions? options = null) =>
            Run(File.ReadAllText(path), topFloor, options);

        /// <summary>The hero at the end of a replay, as the starting record would read.</summary>
        public static string Describe(User h) =>
            $"hp {h.hp}, attack {h.attack}, defend {h.defend}, gold {h.money}, stamina {h.strength}, keys {h.yellowKey} yellow / {h.blueKey} green / {h.redKey} red";
    }
}
