using KVZ.Solver;

namespace TowerChecker
{
    /// <summary>Everything the checker found about one configuration.</summary>
    public sealed class CheckReport
    {
        public List<Problem> Problems { get; } = new();
        public TowerConfig? Config { get; set; }
        public SolverResult? Search { get; set; }
        public ReplayResult? Replay { get; set; }
        public int TopFloor { get; set; }
        /// <summary>The saved game the route was searched from; null for a new game.</summary>
        public SavedGame? From { get; set; }

        public IEnumerable<Problem> Errors => Problems.Where(p => !p.IsWarning);
        public IEnumerable<Problem> Warnings => Problems.Where(p => p.IsWarning);

        /// <summary>The winning route, when one was found and replays to the goal.</summary>
        public List<RouteMove>? Route => Replay is { Won: true } ? Search!.Route : null;

        /// <summary>Valid and winnable.</summary>
        public bool Passed => !Errors.Any() && Route != null;

        public int ExitCode => Passed ? 0 : 1;
    }
}
