using KVZ.Rules;
namespace KVZ.Solver
{
    /// <summary>What the route search found.</summary>
    public sealed class SolverResult
    {
        /// <summary>Whether a winning route was found; <see cref="Route"/> then leads from the start to the goal.</summary>
        public bool Found { get; init; }
        public List<RouteMove> Route { get; init; } = new();
        /// <summary>The hero at the goal, when a route was found.</summary>
        public HeroStats End { get; init; }
        /// <summary>The state that got furthest: the highest floor, then the most cells used up.</summary>
        public FurthestState? Furthest { get; init; }
        /// <summary>True when every state was looked at: without a route, no winning route exists.</summary>
        public bool Exhausted { get; init; }
        public int Expanded { get; init; }
        public int Stored { get; init; }
        public TimeSpan Elapsed { get; init; }
        /// <summary>The bytes the search's state arrays came to.</summary>
        public long TableBytes { get; init; }
        /// <summary>How the route was found.</summary>
        public string Method { get; init; } = "";
        /// <summary>The beams tried, in order, each with what it cost.</summary>
        public IReadOnlyList<BeamTry> Beams { get; init; } = [];
    }

    /// <summary>One beam of a search: its width, whether it took the walks across, its time and states, and whether it reached the top (a better route or not) or ran out of room.</summary>
    public sealed record BeamTry(int Width, bool Shortcuts, TimeSpan Elapsed, int Expanded, bool Found, bool OutOfRoom);

    /// <summary>Where the furthest attempt got: its floor, cells used up and hero, and the hero on each floor it arrived on.</summary>
    public sealed record FurthestState(int Floor, int Events, HeroStats Hero, IReadOnlyList<(int Floor, HeroStats Hero)> Arrivals);
}
