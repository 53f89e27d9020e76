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
    /// win followed to the state, or taken up again from it, and only when neither wins a search; and
    /// the same check worked out ahead for the states one press away, while the player looks on.
    /// </summary>
    public static class RouteCheck
    {
        public static RouteAnswer Find(TowerState state, RoutePlan? known, CancellationToken halt) =>
            Known(state, known, halt) ?? Search(state, halt);

        /// <summary>The route known, followed to the state or taken up again from it; null when neither wins (a few milliseconds).</summary>
        public static RouteAnswer? Known(TowerState state, RoutePlan? known, CancellationToken halt)
        {
            if (known?.FollowedTo(state, halt) is { } kept) return new RouteAnswer(kept, false, RouteSource.Kept);
            if (known?.RejoinedFrom(state, halt) is { } rejoined) return new RouteAnswer(rejoined, false, RouteSource.Rejoined);
            return null;
        }

        /// <summary>A route search from the state.</summary>
        public static RouteAnswer Search(TowerState state, CancellationToken halt)
        {
            var result = RouteSolver.Run(SolverTower.FromState(state), RouteHints.HintSearch.With(cancel: halt));
            halt.ThrowIfCancellationRequested();
            // A route is believed only once the rules have played it to the top.
            if (result.Found && RoutePlan.Wins(state, result.Route)) return new RouteAnswer(new RoutePlan(state, result.Route), false, RouteSource.Searched);
            return new RouteAnswer(null, result.Exhausted && !result.Found, RouteSource.Searched);
        }

        /// <summary>
        /// The games one press of a direction button leads to from the state, in the order up, down, left,
        /// right: the likely next states of a player walking about. A press that changes nothing (a wall,
        /// the merchant) or spends the last stamina leads nowhere to check.
        /// </summary>
        public static List<TowerState> Likely(TowerState state)
        {
            var at = RoutePlan.Ready(state);
            var next = new List<TowerState>(4);
            foreach (var (rows, columns) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                var step = TowerRules.Next(at, new TapDirection(rows, columns));
                if (step.LowestStrength < 1 || step.State.Hero.Strength < 1 || RoutePlan.SameGame(step.State, at)) continue;
                if (!next.Exists(s => RoutePlan.SameGame(s, step.State))) next.Add(step.State);
            }
            return next;
        }

        /// <summary>
        /// Works out the answers for the likely next states ahead of the player, one at a time: first from
        /// the route known for each of them (quick), then by a search for those it does not win from, each
        /// answer given to <paramref name="answered"/> with its state's index as soon as it is found.
        /// </summary>
        public static void Ahead(IReadOnlyList<TowerState> states, RoutePlan? known, Action<int, RouteAnswer> answered, CancellationToken halt)
        {
            var open = new List<int>();
            for (int i = 0; i < states.Count; i++)
            {
                if (Known(states[i], known, halt) is { } answer) answered(i, answer);
                else open.Add(i);
            }
            foreach (int i in open) answered(i, Search(states[i], halt));
        }

        /// <summary>The route to keep after an answer: its own, or the one known before when it found none.</summary>
        public static RoutePlan? Keep(RoutePlan? known, RouteAnswer answer) => answer.Route ?? known;
    }
}
