namespace TowerChecker
{
    /// <summary>What the route search found.</summary>
    public sealed class SearchResult
    {
        public SearchNode? Goal { get; init; }
        /// <summary>The state that got furthest: the highest floor, then the most cells used up.</summary>
        public SearchNode? Furthest { get; init; }
        /// <summary>True when every state was looked at: without a goal, no winning route exists.</summary>
        public bool Exhausted { get; init; }
        public int Expanded { get; init; }
        public int Stored { get; init; }
        public TimeSpan Elapsed { get; init; }
        /// <summary>How the route was found.</summary>
        public string Method { get; init; } = "";
        public List<RouteMove> Route { get; init; } = new();
    }
}
