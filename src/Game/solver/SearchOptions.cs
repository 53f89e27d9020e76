namespace KVZ.Solver
{
    /// <summary>Limits of the route search.</summary>
    public sealed class SearchOptions
    {
        /// <summary>States the complete search may expand before the beam search takes over.</summary>
        public int ExactBudget { get; init; } = 20_000;
        /// <summary>States kept per floor and per number of used-up cells, tried in turn until one finds a route.</summary>
        public IReadOnlyList<int> BeamWidths { get; init; } = [50, 150, 400];
        /// <summary>Wider beams tried after a route has been found, each keeping the better route.</summary>
        public int PolishBeams { get; init; }
        public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(50);
        /// <summary>Stops the search early, as running out of time does.</summary>
        public CancellationToken Cancel { get; init; }
    }
}
