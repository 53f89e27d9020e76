using KVZ.Rules;
using System.Diagnostics;
using KVZ.Tool;

namespace KVZ.Solver
{
    /// <summary>
    /// Searches a winning route from the tower's start state. First a complete best-first search: on a
    /// small tower it looks at every state that matters, so when it finds nothing no route exists.
    /// When the tower is too large for that, a beam search keeps the most promising states for every
    /// floor and every number of used-up cells, with wider beams in turn; when none of them finds a
    /// route, the complete search goes on to the end of its budget. One solver keeps its buffers
    /// from one search to the next; it is not for two threads at once, but any number of solvers may
    /// share a tower. A search writes no file and touches nothing outside itself.
    /// </summary>
    public sealed class RouteSolver
    {
        /// <summary>
        /// What a point of stamina is worth in hit points when states are compared: what the store
        /// sells it for, and more, as on a tower where it runs short. The beam keeps the best states
        /// under each of these prices, so that it does not stake everything on one guess.
        /// </summary>
        private static readonly double[] StaminaWorths = [HeroPrices.HpPerStamina, 10, 20];

        private readonly SolverTower tower;
        private readonly SearchBuffers? buffers;
        private readonly MoveGenerator moves;
        private readonly Trail trail;
        private readonly NodeArena open;
        private NodeArena layer;
        private NodeArena nextLayer;
        private readonly StateFronts fronts;
        private readonly StateFronts here;
        private readonly StateFronts next;
        private readonly ulong[] nothingUsed;
        private readonly PriorityQueue<int, double> queue = new();
        private readonly PriorityQueue<int, (double, int)>[] beams;
        private readonly List<int> layerStates = new();
        private LayerKey[] layerKeys = new LayerKey[64];
        private readonly Stack<int> work = new();
        private readonly Stopwatch clock = new();
        private SearchOptions options = new();
        private int expanded;
        private int goals;
        private int best;
        private int furthest;
        // The furthest state (its node, to compare with), and what it was once the trail has forgotten it.
        private FurthestState? furthestKept;
        private SearchNode furthestNode;
        private HeroStats bestHero;
        private int[] remap = [];

        /// <param name="buffers">Arrays an earlier search left, used and left again by this solver's searches.</param>
        public RouteSolver(SolverTower tower, SearchBuffers? buffers = null)
        {
            this.tower = tower;
            this.buffers = buffers;
            moves = new MoveGenerator(tower);
            buffers ??= new SearchBuffers();
            trail = buffers.Trail();
            open = buffers.Arena(1, tower.Words);
            layer = buffers.Arena(2, tower.Words);
            nextLayer = buffers.Arena(3, tower.Words);
            fronts = new StateFronts(tower, open);
            here = new StateFronts(tower, layer);
            next = new StateFronts(tower, nextLayer);
            nothingUsed = new ulong[tower.Words];
            beams = new PriorityQueue<int, (double, int)>[tower.FloorCount * StaminaWorths.Length];
            for (int i = 0; i < beams.Length; i++) beams[i] = new();
        }

        public static SolverResult Run(SolverTower tower, SearchOptions? options = null, SearchBuffers? buffers = null) =>
            new RouteSolver(tower, buffers).Search(options);

        public SolverResult Search(SearchOptions? searchOptions = null)
        {
            options = searchOptions ?? new SearchOptions();
            clock.Restart();
            expanded = 0;
            best = furthest = -1;
            furthestKept = null;
            Share(options.MemoryLimit);
            trail.Clear();
            bool exhausted = false;
            int stored = 0;
            string method = "";
            var tries = new List<BeamTry>();
            try
            {
                StartExact();
                int budget = Math.Min(options.ExactFirst, options.ExactBudget);
                exhausted = Exact(budget);
                stored = fronts.Count;
                method = best >= 0 ? "complete search" : "";
                if (!exhausted)
                {
                    // The complete search stops at its first route; beams look for a better one, or for any.
                    // They first leave out the taps that walk across rubble, uncovered content, the merchant
                    // and the inert cells: on a large tower those shortcuts widen every layer and lead narrow
                    // beams astray more often than they help. Only when no beam finds a route so do they try
                    // again with them, or (ShortcutsBeside) right after each width without them.
                    int extra = 0;
                    // A beam that finds nothing leaves nothing the others need: its states leave the trail.
                    int kept = trail.Count;
                    Span<bool> full = stackalloc bool[2];
                    foreach (var (width, shortcuts) in Beams(options))
                    {
                        if (OutOfTime || (best >= 0 && extra++ >= options.PolishBeams)) break;
                        if (full[shortcuts ? 1 : 0]) continue;
                        moves.Shortcuts = shortcuts;
                        int before = best;
                        if (best < 0) TruncateTrail(kept);
                        var began = clock.Elapsed;
                        int expandedBefore = expanded, goalsBefore = goals;
                        bool outOfRoom = false;
                        // A beam that outgrows the memory limit ends the widening: a wider one would too.
                        try { stored = Math.Max(stored, Beam(width)); }
                        catch (ArenaFullException e)
                        {
                            full[shortcuts ? 1 : 0] = outOfRoom = true;
                            if (best < 0) method = $"beam of {width} out of room ({e.Message})";
                        }
                        if (best != before) method = $"beam search, {width} states per floor and step{(shortcuts ? ", with the walks across" : "")}";
                        tries.Add(new BeamTry(width, shortcuts, clock.Elapsed - began, expanded - expandedBefore, goals != goalsBefore, outOfRoom));
                    }
                    moves.Shortcuts = true;
                    if (best < 0 && !OutOfTime)
                    {
                        TruncateTrail(kept);
                        exhausted = Exact(options.ExactBudget - budget);
                        stored = Math.Max(stored, fronts.Count);
                        if (best >= 0) method = "complete search";
                    }
                }
                if (exhausted && best < 0) method = "complete search, every state looked at";
            }
            catch (ArenaFullException)
            {
                // Out of room: what was found stands, and nothing is proved.
                exhausted = false;
                method = best >= 0 ? method + " (memory limit reached)" : (method.Length > 0 ? method + "; " : "") + "memory limit reached";
            }
            var result = new SolverResult
            {
                Found = best >= 0,
                Route = best >= 0 ? BuildRoute(best) : new(),
                End = best >= 0 ? bestHero : default,
                Furthest = furthest >= 0 ? Describe(furthest) : furthestKept,
                Exhausted = exhausted,
                Expanded = expanded,
                Stored = stored,
                Elapsed = clock.Elapsed,
                Method = method,
                Beams = tries,
                TableBytes = trail.Bytes + open.Bytes + layer.Bytes + nextLayer.Bytes,
            };
            if (buffers != null)
            {
                buffers.Keep(trail);
                buffers.Keep(1, open);
                buffers.Keep(2, layer);
                buffers.Keep(3, nextLayer);
            }
            return result;
        }

        /// <summary>The beams in the order they are tried: each width without the walks across, and with them.</summary>
        private static IEnumerable<(int Width, bool Shortcuts)> Beams(SearchOptions options)
        {
            if (options.ShortcutsBeside)
            {
                foreach (int width in options.BeamWidths)
                {
                    yield return (width, false);
                    yield return (width, true);
                }
                yield break;
            }
            foreach (int width in options.BeamWidths) yield return (width, false);
            foreach (int width in options.BeamWidths) yield return (width, true);
        }

        /// <summary>
        /// Divides the memory limit among the state tables: the trail, which keeps the move to every
        /// state expanded, the complete search's states and the beam's two layers; a fifth is held back
        /// for the tables of groups and the queue.
        /// </summary>
        private void Share(long limit)
        {
            int Part(int percent, long each) =>
                limit == long.MaxValue ? int.MaxValue / 2 : (int)Math.Min(int.MaxValue / 2, limit / 100 * percent / each);
            long node = NodeArena.BytesPerState(tower.Words);
            trail.Most = Part(20, Trail.BytesPerStep);
            open.Most = Part(10, node);
            layer.Most = nextLayer.Most = Part(30, node);
        }

        private bool OutOfTime => clock.Elapsed > options.TimeLimit || options.Cancel.IsCancellationRequested;

        private void StartExact()
        {
            open.Clear();
            fronts.Reset(open);
            queue.Clear();
            int start = fronts.Offer(moves.Start(), nothingUsed);
            // A hero without stamina has already lost: there is nothing to search.
            if (open[start].Hero.Strength > 0) queue.Enqueue(start, -open[start].Promise(StaminaWorths[0]));
        }

        /// <summary>
        /// Best-first over all states, going on from where it last stopped, until a route is found or
        /// the budget is spent; true when the queue ran dry (every state looked at).
        /// </summary>
        private bool Exact(int budget)
        {
            while (queue.TryPeek(out int id, out _))
            {
                if (open[id].Dominated)
                {
                    queue.Dequeue();
                    continue;
                }
                if (best >= 0 || budget-- <= 0 || OutOfTime) return false;
                queue.Dequeue();
                Expand(open, id);
                for (int k = 0; k < moves.Count; k++)
                {
                    ref var child = ref moves.Child(k);
                    if (child.IsGoal)
                    {
                        Goal(k);
                        continue;
                    }
                    int kept = fronts.Offer(child, moves.ChildUsed(k));
                    if (kept >= 0) queue.Enqueue(kept, -open[kept].Promise(StaminaWorths[0]));
                }
            }
            return true;
        }

        /// <summary>
        /// One beam search: the states that have used up the same number of cells form a layer; stairs
        /// stay in the layer, every other move leads to the next, of which the best states of each
        /// floor go on. Returns the number of states in the largest layer.
        /// </summary>
        private int Beam(int width)
        {
            layer.Clear();
            layerStates.Clear();
            layerStates.Add(layer.Add(moves.Start(), nothingUsed));
            int largest = 1;
            int beamStart = trail.Count;
            for (int stamp = 0; layerStates.Count > 0 && !OutOfTime; stamp++)
            {
                here.Reset(layer);
                nextLayer.Clear();
                next.Reset(nextLayer);
                work.Clear();
                foreach (int id in layerStates)
                    if (here.Offer(layer[id], layer.Used(id), id) >= 0) work.Push(id);
                while (work.Count > 0)
                {
                    int id = work.Pop();
                    if (layer[id].Dominated) continue;
                    int events = layer[id].Events;
                    Expand(layer, id);
                    for (int k = 0; k < moves.Count; k++)
                    {
                        ref var child = ref moves.Child(k);
                        if (child.IsGoal) Goal(k);
                        else if (child.Events == events)
                        {
                            int kept = here.Offer(child, moves.ChildUsed(k));
                            if (kept >= 0) work.Push(kept);
                        }
                        else next.Offer(child, moves.ChildUsed(k));
                    }
                }
                Choose(width, stamp);
                if (trail.Count - beamStart > trail.Most / 4 * 3) CompactTrail(beamStart);
                largest = Math.Max(largest, next.Count);
                (layer, nextLayer) = (nextLayer, layer);
            }
            return largest;
        }

        /// <summary>
        /// The next layer: each stamina price keeps its best states of every floor, taking from any set
        /// of used-up cells only its best state, so the beam holds different plans, not one plan's variants.
        /// </summary>
        private void Choose(int width, int stamp)
        {
            foreach (var heap in beams) heap.Clear();
            for (int g = 0; g < next.Groups; g++)
            {
                int head = next.Head(g);
                if (head < 0) continue;
                int floor = next.FloorOf(g);
                for (int w = 0; w < StaminaWorths.Length; w++)
                {
                    double worth = StaminaWorths[w];
                    int pick = head;
                    double promise = nextLayer[head].Promise(worth);
                    for (int m = nextLayer[head].NextInGroup; m >= 0; m = nextLayer[m].NextInGroup)
                    {
                        double p = nextLayer[m].Promise(worth);
                        if (p > promise) (pick, promise) = (m, p);
                    }
                    var heap = beams[(floor - 1) * StaminaWorths.Length + w];
                    var priority = (promise, -nextLayer[pick].Position);
                    if (heap.Count < width) heap.Enqueue(pick, priority);
                    else if (heap.TryPeek(out _, out var least) && priority.CompareTo(least) > 0) heap.EnqueueDequeue(pick, priority);
                }
            }
            int count = 0;
            foreach (var heap in beams)
                foreach (var (id, _) in heap.UnorderedItems)
                {
                    ref var s = ref nextLayer[id];
                    if (s.ChosenIn == stamp) continue;
                    s.ChosenIn = stamp;
                    if (count == layerKeys.Length) Array.Resize(ref layerKeys, count * 2);
                    layerKeys[count++] = new LayerKey(s.Floor, s.Promise(StaminaWorths[0]), s.Position, id);
                }
            var keys = layerKeys.AsSpan(0, count);
            keys.Sort();
            layerStates.Clear();
            foreach (var key in keys) layerStates.Add(key.Id);
        }

        /// <summary>Floor first, then the most promising, then the cell, so that a layer is worked in a fixed order.</summary>
        private readonly record struct LayerKey(int Floor, double Promise, int Position, int Id) : IComparable<LayerKey>
        {
            public int CompareTo(LayerKey other)
            {
                if (Floor != other.Floor) return Floor.CompareTo(other.Floor);
                int byPromise = other.Promise.CompareTo(Promise);
                if (byPromise != 0) return byPromise;
                return Position != other.Position ? Position.CompareTo(other.Position) : Id.CompareTo(other.Id);
            }
        }

        /// <summary>Notes the move to the state in the trail, where the route is rebuilt from, and writes its moves.</summary>
        private void Expand(NodeArena states, int id)
        {
            expanded++;
            ref var node = ref states[id];
            int kept = trail.Add(node);
            Reached(node, kept);
            moves.Expand(node, states.Used(id), kept);
        }

        private void Reached(in SearchNode n, int id)
        {
            if (furthest == -1 && furthestKept == null)
            {
                (furthest, furthestNode) = (id, n);
                return;
            }
            ref var f = ref furthestNode;
            if (n.Floor > f.Floor || (n.Floor == f.Floor && (n.Events > f.Events
                || (n.Events == f.Events && n.Promise(StaminaWorths[0]) > f.Promise(StaminaWorths[0])))))
            {
                (furthest, furthestNode) = (id, n);
                furthestKept = null;
            }
        }

        /// <summary>
        /// Drops from the trail the beam's moves that lead to none of the states chosen for the next layer
        /// (nor to the best goal): most of a wide beam's moves lead to states it has left behind. The moves
        /// kept keep their order, so a parent still comes before its children.
        /// </summary>
        private void CompactTrail(int from)
        {
            int n = trail.Count;
            if (furthest >= from)
            {
                furthestKept = Describe(furthest);
                furthest = -1;
            }
            if (remap.Length < n) remap = new int[Math.Max(n, remap.Length * 2)];
            Array.Fill(remap, -1, from, n - from);
            void Mark(int id)
            {
                for (int p = id; p >= from && remap[p] == -1; p = trail[p].Parent) remap[p] = -2;
            }
            foreach (int id in layerStates) Mark(nextLayer[id].Parent);
            if (best >= from) Mark(best);
            int w = from;
            for (int i = from; i < n; i++)
            {
                if (remap[i] != -2) continue;
                var step = trail[i];
                trail.Set(w, step.Parent >= from ? step with { Parent = remap[step.Parent] } : step);
                remap[i] = w++;
            }
            trail.Truncate(w);
            foreach (int id in layerStates)
            {
                ref var s = ref nextLayer[id];
                if (s.Parent >= from) s.Parent = remap[s.Parent];
            }
            if (best >= from) best = remap[best];
        }

        /// <summary>Forgets the trail's moves from the given count on, keeping what the furthest state was.</summary>
        private void TruncateTrail(int count)
        {
            if (furthest >= count)
            {
                furthestKept = Describe(furthest);
                furthest = -1;
            }
            trail.Truncate(count);
        }

        private void Goal(int child)
        {
            goals++;
            ref var node = ref moves.Child(child);
            if (best >= 0 && node.Hero.Leftover() <= bestHero.Leftover()) return;
            best = trail.Add(node);
            bestHero = node.Hero;
        }

        /// <summary>
        /// The states from the start to the one the trail's move leads to, played again: each is the child
        /// of the one before whose move the trail noted (the moves of a state are always the same).
        /// </summary>
        private List<(SearchNode Node, ulong[] Used)> Replay(int id)
        {
            var chain = new List<int>();
            for (int n = id; trail[n].Parent >= 0; n = trail[n].Parent) chain.Add(n);
            chain.Reverse();
            bool shortcuts = moves.Shortcuts;
            moves.Shortcuts = true;
            var states = new List<(SearchNode, ulong[])> { (moves.Start(), (ulong[])nothingUsed.Clone()) };
            foreach (int c in chain)
            {
                var (parent, used) = states[^1];
                moves.Expand(parent, used, -1);
                int k = 0;
                while (k < moves.Count && !trail[c].Made(moves.Child(k))) k++;
                if (k == moves.Count) throw new InvalidOperationException("a move of the route cannot be made again");
                states.Add((moves.Child(k), moves.ChildUsed(k).ToArray()));
            }
            moves.Shortcuts = shortcuts;
            return states;
        }

        /// <summary>Turns the chain of states into steps, taps and purchases, as the game's buttons make them.</summary>
        private List<RouteMove> BuildRoute(int goal)
        {
            var states = Replay(goal);
            var route = new List<RouteMove>();
            var path = new List<int>();
            for (int i = 1; i < states.Count; i++)
            {
                var (from, used) = states[i - 1];
                var state = states[i].Node;
                int floor = from.Floor;
                for (int a = 0; a < state.Apples; a++) route.Add(new BuyMove(floor, StoreGood.Apple));
                for (int r = 0; r < state.Rubies; r++) route.Add(new BuyMove(floor, StoreGood.Ruby));
                for (int s = 0; s < state.Sapphires; s++) route.Add(new BuyMove(floor, StoreGood.Sapphire));
                for (int p = 0; p < state.Potions; p++) route.Add(new BuyMove(floor, StoreGood.Potion));
                if (state.Kind == MoveKind.Tap)
                {
                    if (state.Through >= 0) route.Add(new TapMove(floor, GameRules.Row(state.Through), GameRules.Column(state.Through)));
                    route.Add(new TapMove(floor, GameRules.Row(state.Target), GameRules.Column(state.Target)));
                    continue;
                }
                path.Clear();
                moves.Walk(from, used, state, path);
                foreach (int cell in path) route.Add(new StepMove(floor, GameRules.Row(cell), GameRules.Column(cell)));
            }
            return route;
        }

        private FurthestState Describe(int id)
        {
            var states = Replay(id);
            var arrivals = new List<(int Floor, HeroStats Hero)>();
            for (int i = 1; i < states.Count; i++)
                if (states[i].Node.Floor != states[i - 1].Node.Floor) arrivals.Add((states[i].Node.Floor, states[i].Node.Hero));
            var f = states[^1].Node;
            return new FurthestState(f.Floor, f.Events, f.Hero, arrivals);
        }
    }
}
