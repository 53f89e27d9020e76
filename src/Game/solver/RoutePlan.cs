using KVZ.Rules;
using KVZ.Tool;

namespace KVZ.Solver
{
    /// <summary>
    /// A route known to win from a state of the tower. When the game has moved on, the route's moves
    /// are played from where it began until they reach the game as it stands; what is left of them is
    /// kept only when it still wins from there, played by the rules.
    /// </summary>
    public sealed class RoutePlan
    {
        public RoutePlan(TowerState from, IReadOnlyList<RouteMove> moves)
        {
            From = from;
            Moves = moves;
        }

        public TowerState From { get; }
        public IReadOnlyList<RouteMove> Moves { get; }

        /// <summary>
        /// The rest of the route from the given state, when the game got there by following it (or stands
        /// where it began) and the rest still wins from there; null when the game left it or it no longer wins.
        /// </summary>
        public RoutePlan? FollowedTo(TowerState now, CancellationToken cancel = default)
        {
            var at = Ready(From);
            for (int done = 0; ; done++)
            {
                cancel.ThrowIfCancellationRequested();
                if (SameGame(at, now))
                {
                    var rest = done == 0 ? Moves : Moves.Skip(done).ToList();
                    if (Wins(now, rest)) return new RoutePlan(now, rest);
                }
                if (done == Moves.Count) return null;
                var step = Play(at, Moves[done]);
                if (step is not { } next || next.ReachedTop) return null;
                at = next.State;
            }
        }

        /// <summary>Whether the moves, played by the rules from the state, reach the top with the hero never out of stamina.</summary>
        public static bool Wins(TowerState from, IReadOnlyList<RouteMove> moves)
        {
            var at = Ready(from);
            for (int i = 0; i < moves.Count; i++)
            {
                if (Play(at, moves[i]) is not { } step) return false;
                if (step.ReachedTop) return i == moves.Count - 1;
                at = step.State;
            }
            return false;
        }

        /// <summary>
        /// Plays one move as the player would make it: null when it cannot be made there (another floor,
        /// too little gold) or the hero runs out of stamina on the way.
        /// </summary>
        public static TowerStep? Play(TowerState at, RouteMove move)
        {
            if (move.Floor != at.Floor) return null;
            if (move is BuyMove b && at.Hero.Gold < b.Good.Price) return null;
            var step = TowerRules.Next(at, Action(at, move));
            if (step.LowestStrength < 1 || step.State.Hero.Strength < 1) return null;
            return step with { State = Ready(step.State) };
        }

        /// <summary>The rules' action that makes the move from this state.</summary>
        public static TowerAction Action(TowerState at, RouteMove move) => move switch
        {
            StepMove s => new TapDirection(s.Row - GameRules.Row(at.Position), s.Column - GameRules.Column(at.Position)),
            TapMove t => new TapCell(GameRules.Index(t.Row, t.Column)),
            BuyMove b => new Purchase(b.Good),
            _ => throw new ArgumentException($"unknown move {move}", nameof(move)),
        };

        /// <summary>
        /// The state as the player meets it before his next move: a build's indicators have come up, and
        /// hidden ones come back with the tap that would otherwise only show them.
        /// </summary>
        public static TowerState Ready(TowerState state)
        {
            if (state.Visit.MovesPending) state = TowerRules.Next(state, new ShowMoves()).State;
            return state.Visit.ShowingMoves ? state : state.WithVisit(state.Visit with { ShowingMoves = true });
        }

        /// <summary>The same game: the hero's numbers, floor and cell, and every floor's cells (what a walk may cross aside).</summary>
        public static bool SameGame(TowerState a, TowerState b)
        {
            if (ReferenceEquals(a, b)) return true;
            if (a.Floor != b.Floor || a.Position != b.Position || !a.Hero.Equals(b.Hero) || a.FloorCount != b.FloorCount) return false;
            for (int f = 1; f <= a.FloorCount; f++)
                if (!a.Cells(f).SequenceEqual(b.Cells(f))) return false;
            return true;
        }
    }
}
