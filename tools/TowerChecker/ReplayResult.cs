using KVZ.Data;
using KVZ.Solver;

namespace TowerChecker
{
    /// <summary>One replayed move and what it did.</summary>
    public sealed record ReplayedMove(RouteMove Move, string Text, StepKind? Kind, User HeroAfter);

    /// <summary>The outcome of replaying a route from its start.</summary>
    public sealed class ReplayResult
    {
        public List<ReplayedMove> Moves { get; } = new();
        public bool Won { get; set; }
        /// <summary>Why the route failed; null when it reached the goal.</summary>
        public string? Failure { get; set; }
        public User Hero { get; set; } = new();
    }
}
