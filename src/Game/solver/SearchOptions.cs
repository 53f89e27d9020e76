using KVZ.Rules;
namespace KVZ.Solver
{
    /// <summary>Limits of the route search.</summary>
    public sealed class SearchOptions
    {
        /// <summary>States the complete search may expand in all.</summary>
        public int ExactBudget { get; init; } = 100_000;
        /// <summary>
        /// Of those, the states it expands before the beams are tried: a small tower is searched to the
        /// end within them, and on a large one the beams are far quicker to find a route. When they
        /// find none, the complete search goes on where it stopped.
        /// </summary>
        public int ExactFirst { get; init; } = 2_000;
        /// <summary>
        /// States kept per floor and per number of used-up cells, tried in turn until one finds a route.
        /// A narrow beam that finds nothing dies out quickly, so doubling widths cost little more than
        /// the first that wins.
        /// </summary>
        public IReadOnlyList<int> BeamWidths { get; init; } = [10, 20, 40, 80, 160, 320, 640];
        /// <summary>
        /// Whether each width is tried with the walks across right after it is tried without them, instead
        /// of every width without them first: quicker where only those walks lead on, as from many a state
        /// of a game in progress.
        /// </summary>
        public bool ShortcutsBeside { get; init; }
        /// <summary>Wider beams tried after a route has been found, each keeping the better route.</summary>
        public int PolishBeams { get; init; }
        public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(50);
        /// <summary>
        /// The bytes the search's state tables may take in all; a search that would need more stops there,
        /// as running out of time does. The tables are the search's own and go with it.
        /// </summary>
        public long MemoryLimit { get; init; } = long.MaxValue;
        /// <summary>Stops the search early, as running out of time does.</summary>
        public CancellationToken Cancel { get; init; }

        /// <summary>The same limits, but for those given.</summary>
        public SearchOptions With(CancellationToken? cancel = null, TimeSpan? timeLimit = null) => new()
        {
            ExactBudget = ExactBudget,
            ExactFirst = ExactFirst,
            BeamWidths = BeamWidths,
            ShortcutsBeside = ShortcutsBeside,
            PolishBeams = PolishBeams,
            TimeLimit = timeLimit ?? TimeLimit,
            MemoryLimit = MemoryLimit,
            Cancel = cancel ?? Cancel,
        };
    }
}
