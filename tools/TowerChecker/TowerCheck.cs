/*
 * Runs the whole check as a chain in which each stage relies on the one before: parse, validate,
 * build the solver's tower, search, replay. Run fills one CheckReport on the way and returns it
 * early as soon as a stage fails, so Search and Replay are set only when the run got that far.
 * Failures of the input are added to the report's problems instead of being thrown, but RunFile
 * lets file errors reach the caller.
 */
using KVZ.Data;
using KVZ.Solver;
using KVZ.Tool;

namespace TowerChecker
{
    /// <summary>
    /// The checker's entry point for programs and tests: reads a configuration, checks its shape and
    /// data, and searches for a winning route with the game's route search, from a new game or from a
    /// saved one, which it replays step by step.
    /// </summary>
    public static class TowerCheck
    {
        public static CheckReport Run(string json, int topFloor = GameRules.TopFloor, SearchOptions? options = null, SavedGame? from = null)
        {
            var report = new CheckReport { TopFloor = topFloor, From = from };
            var config = TowerConfig.Parse(json, report.Problems);
            report.Config = config;
            if (config == null) return report;
            TowerValidator.Validate(config, topFloor, report.Problems);
            // NewGame takes every floor as mapped, and the replay looks ids up directly in the
            // tables, so the run must not go on with a broken tower.
            if (report.Errors.Any()) return report;

            var start = from ?? SavedGame.NewGame(config);
            // The saved floors replace the configuration's cells, while the tables still come from
            // the configuration, so both must describe the same number of floors.
            if (start.Floors.Count != config.Floors.Count)
            {
                report.Problems.Add(new("save", $"it holds {start.Floors.Count} floors where the tower has {config.Floors.Count}"));
                return report;
            }
            SolverTower tower;
            try
            {
                tower = SolverTower.FromState(start.Hero, start.Floors, start.Floor, config.Enemies, config.Treasures, config.Doors, topFloor);
            }
            catch (ArgumentException e)
            {
                report.Problems.Add(new("save", "cannot be played from: " + e.Message));
                return report;
            }
            var search = RouteSolver.Run(tower, options);
            report.Search = search;
            if (!search.Found)
            {
                string where = search.Furthest is { } f
                    ? $"; the furthest attempt got stuck on floor {f.Floor} with {f.Events} cells used up and {f.Hero}"
                    : "";
                // Exhausted separates a proof from a failed attempt: only when every state was
                // looked at may the message say that no winning route exists.
                report.Problems.Add(new("route", search.Exhausted
                    ? $"no winning route: every way from the {(from == null ? "start" : "saved game")} runs out of stamina, hit points, keys or doors before the stairs up of floor {topFloor} ({search.Expanded} states looked at){where}"
                    : $"no winning route found: the tower is too large to look at every state, and the beam searches found none in {search.Elapsed.TotalSeconds:0.0} s ({search.Expanded} states){where}"));
                return report;
            }
            // Replaying needs the same starting point as the search, so the saved game is passed
            // on; null means a new game for both.
            var replay = RouteReplay.Run(config, topFloor, search.Route, from);
            report.Replay = replay;
            if (!replay.Won)
                report.Problems.Add(new("route", "the route found does not replay under the game's rules: " + replay.Failure));
            return report;
        }

        public static CheckReport RunFile(string path, int topFloor = GameRules.TopFloor, SearchOptions? options = null, SavedGame? from = null) =>
            Run(File.ReadAllText(path), topFloor, options, from);

        /// <summary>The hero at the end of a replay, as the starting record would read.</summary>
        public static string Describe(User h) =>
            $"hp {h.hp}, attack {h.attack}, defend {h.defend}, gold {h.money}, stamina {h.strength}, keys {h.yellowKey} yellow / {h.blueKey} green / {h.redKey} red";
    }
}
