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

        // The states the route passes through, From first: played once, when first asked for. Two threads
        // may make them at once (the work ahead winding down as the next check starts); both make the same
        // list, each fully built before it is kept, so either may stand.
        private List<TowerState>? states;

        /// <summary>The state before each move of the route, and after its last move but the one onto the top.</summary>
        private List<TowerState> States(CancellationToken cancel)
        {
            if (states != null) return states;
            var list = new List<TowerState>(Moves.Count) { Ready(From) };
            for (int i = 0; i + 1 < Moves.Count; i++)
            {
                cancel.ThrowIfCancellationRequested();
                if (Play(list[^1], Moves[i]) is not { ReachedTop: false } step) break;
                list.Add(step.State);
            }
            return states = list;
        }

        /// <summary>
        /// The rest of the route from the given state, when the game got there by following it (or stands
        /// where it began) and the rest still wins from there; null when the game left it or it no longer wins.
        /// </summary>
        public RoutePlan? FollowedTo(TowerState now, CancellationToken cancel = default)
        {
            var along = States(cancel);
            for (int done = 0; done < along.Count; done++)
            {
                cancel.ThrowIfCancellationRequested();
                if (!SameGame(along[done], now)) continue;
                var rest = done == 0 ? Moves : Moves.Skip(done).ToList();
                if (Wins(now, rest)) return new RoutePlan(now, rest);
            }
            return null;
        }

        /// <summary>How many ways back onto the route <see cref="RejoinedFrom"/> tries before it gives up.</summary>
        public const int RejoinTries = 6;

        /// <summary>
        /// The route taken up again after the game left it: back up or down the stairs to a floor the route
        /// stands on, a walk to the cell of one of its states there, and the rest of the route from that
        /// state. A state of the route qualifies when every cell of the tower is as it is there or further
        /// used up (a step aside changes none; a pickup, a battle or a door the route makes later, or never,
        /// changes one). The latest such state is tried first, since it leaves the least to walk again and
        /// keeps the route from growing by the hero's wanderings. Only a way that the rules play to the top
        /// from the game as it stands is given; null when none of the first few does.
        /// </summary>
        public RoutePlan? RejoinedFrom(TowerState now, CancellationToken cancel = default)
        {
            var along = States(cancel);
            var ways = WaysBack(Ready(now));
            // The way back to the route's state k, when the cells allow one.
            int? WayTo(int k)
            {
                for (int w = 0; w < ways.Count; w++)
                    if (along[k].Floor == ways[w].State.Floor && UsedAsFarAs(ways[w].State, along[k])) return w;
                return null;
            }
            // The latest first, then the route's start, which needs nothing the route has done.
            var order = new List<(int At, int Way)>();
            for (int k = along.Count - 1; k >= 0 && order.Count < RejoinTries - 1; k--)
            {
                cancel.ThrowIfCancellationRequested();
                if (WayTo(k) is { } w) order.Add((k, w));
            }
            if (order.Count == RejoinTries - 1 && order[^1].At > 0 && WayTo(0) is { } first) order.Add((0, first));
            foreach (var (k, w) in order)
            {
                cancel.ThrowIfCancellationRequested();
                var (back, there) = ways[w];
                var moves = new List<RouteMove>(back);
                var rejoin = along[k];
                if (there.Position != rejoin.Position) moves.Add(new TapMove(rejoin.Floor, GameRules.Row(rejoin.Position), GameRules.Column(rejoin.Position)));
                moves.AddRange(Moves.Skip(k));
                if (Wins(now, moves)) return new RoutePlan(now, moves);
            }
            return null;
        }

        /// <summary>
        /// The floors the hero can get to from where he stands by taps on the stairs alone, each with the
        /// taps and the state they lead to: his own floor first, then the floor below and the floor above.
        /// </summary>
        private static List<(IReadOnlyList<RouteMove> Moves, TowerState State)> WaysBack(TowerState now)
        {
            var ways = new List<(IReadOnlyList<RouteMove>, TowerState)> { ([], now) };
            foreach (int stairs in new[] { GameRules.StairsDown, GameRules.StairsUp })
            {
                var at = now;
                var taps = new List<RouteMove>();
                // Two flights at most: further wanderings are left to the search.
                for (int flight = 0; flight < 2; flight++)
                {
                    int cell = StairsOn(at, stairs);
                    if (cell < 0) break;
                    var tap = new TapMove(at.Floor, GameRules.Row(cell), GameRules.Column(cell));
                    if (Play(at, tap) is not { ReachedTop: false } step || step.State.Floor == at.Floor) break;
                    taps.Add(tap);
                    at = step.State;
                    ways.Add((taps.ToList(), at));
                }
            }
            return ways;
        }

        private static int StairsOn(TowerState state, int type)
        {
            var cells = state.Cells(state.Floor);
            for (int i = 0; i < cells.Length; i++)
                if (cells[i].Type == type) return i;
            return -1;
        }

        /// <summary>Whether every cell of <paramref name="now"/> is the cell of <paramref name="route"/>, or what using it up leaves.</summary>
        private static bool UsedAsFarAs(TowerState now, TowerState route)
        {
            if (now.FloorCount != route.FloorCount) return false;
            for (int f = 1; f <= now.FloorCount; f++)
            {
                var a = now.Cells(f);
                var b = route.Cells(f);
                if (a.Length != b.Length) return false;
                // States share the floors they did not change.
                if (a.Overlaps(b, out int offset) && offset == 0) continue;
                for (int i = 0; i < a.Length; i++)
                {
                    if (a[i] == b[i]) continue;
                    // Used up once, or twice where it hid something.
                    if (!GameRules.IsClearable(b[i].Type)) return false;
                    var once = b[i].Cleared();
                    if (a[i] != once && !(GameRules.IsClearable(once.Type) && a[i] == once.Cleared())) return false;
                }
            }
            return true;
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
