using KVZ.Rules;
using KVZ.Solver;

namespace KVZ.Manager
{
    /// <summary>Where a check's route came from.</summary>
    public enum RouteSource
    {
        /// <summary>The rest of the route known, the hero having followed it.</summary>
        Kept,
        /// <summary>The route known, taken up again after the hero left it.</summary>
        Rejoined,
        /// <summary>A route search from the state (which may have found none).</summary>
        Searched,
    }

    /// <summary>
    /// What one check found: a route that replays from its state, or none (and whether none exists);
    /// a search that failed found nothing, which is no reason for a warning.
    /// </summary>
    public sealed record RouteAnswer(RoutePlan? Route, bool Proven, RouteSource Source, bool Failed = false);

    /// <summary>
    /// The check the floor screen runs after every action, on the search's thread: the route known to
    /// win followed to the state, or taken up again from it, and only when neither wins a search.
    /// </summary>
    public static class RouteCheck
    {
        public static RouteAnswer Find(TowerState state, RoutePlan? known, CancellationToken halt)
        {
            if (known?.FollowedTo(state, halt) is { } kept) return new RouteAnswer(kept, false, RouteSource.Kept);
            if (known?.RejoinedFrom(state, halt) is { } rejoined) return new RouteAnswer(rejoined, false, RouteSource.Rejoined);
            var result = RouteSolver.Run(SolverTower.FromState(state), RouteHints.HintSearch.With(cancel: halt));
            halt.ThrowIfCancellationRequested();
            // A route is believed only once the rules have played it to the top.
            if (result.Found && RoutePlan.Wins(state, result.Route)) return new RouteAnswer(new RoutePlan(state, result.Route), false, RouteSource.Searched);
            return new RouteAnswer(null, result.Exhausted && !result.Found, RouteSource.Searched);
        }

        /// <summary>The route to keep after an answer: its own, or the one known before when it found none.</summary>
        public static RoutePlan? Keep(RoutePlan? known, RouteAnswer answer) => answer.Route ?? known;
    }
}
