using System.Diagnostics;

namespace TowerChecker
{
    /// <summary>
    /// Searches a winning route from a new game. First a complete best-first search: on a small tower
    /// it looks at every state that matters, so when it finds nothing no route exists. When the
    /// tower is too large for that, a beam search keeps the most promising states for every floor
    /// and every number of used-up cells, with wider beams in turn.
    /// </summary>
    public sealed class RouteSearch
    {
        private readonly MoveGenerator moves;
        private readonly SearchOptions options;
        private readonly Stopwatch clock = new();
        private int expanded;
        private SearchNode? best;
        private SearchNode? furthest;

        public RouteSearch(SearchModel model, SearchOptions options)
        {
            moves = new MoveGenerator(model);
            this.options = options;
        }

        public static SearchResult Run(TowerConfig config, int topFloor, SearchOptions? options = null) =>
            new RouteSearch(new SearchModel(config, topFloor), options ?? new SearchOptions()).Run();

        public SearchResult Run()
        {
            clock.Start();
            var (exhausted, stored) = Exact();
            string method = best != null ? "complete search" : exhausted ? "complete search, every state looked at" : "";
            if (!exhausted)
            {
                // The complete search stops at its first route; beams look for a better one, or for any.
                int extra = 0;
                foreach (int width in options.BeamWidths)
                {
                    if (OutOfTime || (best != null && extra++ >= options.PolishBeams)) break;
                    var before = best;
                    stored = Math.Max(stored, Beam(width));
                    if (best != before) method = $"beam search, {width} states per floor and step";
                }
            }
            return new SearchResult
            {
                Goal = best,
                Furthest = furthest,
                Exhausted = exhausted,
                Expanded = expanded,
                Stored = stored,
                Elapsed = clock.Elapsed,
                Method = method,
                Route = best == null ? new() : moves.BuildRoute(best),
            };
        }

        private bool OutOfTime => clock.Elapsed > options.TimeLimit;

        /// <summary>What is left of the hero at the goal, in hit points: gold buys potions, stamina costs gold.</summary>
        public static double Leftover(in HeroStats h) => h.Hp + 10.0 * h.Gold + 4.0 * h.Strength;

        /// <summary>
        /// What a point of stamina is worth in hit points when states are compared. The store sells
        /// it for 4; on a tower where it runs short it is worth more. The beam keeps the best states
        /// under each of these prices, so that it does not stake everything on one guess.
        /// </summary>
        public static readonly double[] StaminaWorths = [4, 10, 20];

        /// <summary>How promising a state is: the hero's numbers priced as the store prices them, and the floor.</summary>
        public static double Promise(SearchNode n) => Promise(n, StaminaWorths[0]);

        public static double Promise(SearchNode n, double staminaWorth)
        {
            var h = n.Hero;
            return h.Hp + 10.0 * h.Gold + staminaWorth * h.Strength + 50.0 * (h.Attack + h.Defend)
                 + 100.0 * h.YellowKeys + 150.0 * h.GreenKeys + 200.0 * h.RedKeys + 2000.0 * n.Floor;
        }

        private void Reached(SearchNode n)
        {
            if (furthest == null || n.Floor > furthest.Floor
                || (n.Floor == furthest.Floor && (n.Events > furthest.Events || (n.Events == furthest.Events && Promise(n) > Promise(furthest)))))
                furthest = n;
        }

        private void Goal(SearchNode node)
        {
            if (best == null || Leftover(node.Hero) > Leftover(best.Hero)) best = node;
        }

        /// <summary>Best-first over all states; true when the queue ran dry (every state looked at).</summary>
        private (bool Exhausted, int Stored) Exact()
        {
            var fronts = new StateFronts(moves);
            var queue = new PriorityQueue<SearchNode, double>();
            void Offer(SearchNode node)
            {
                if (node.IsGoal) Goal(node);
                else if (fronts.Offer(node)) queue.Enqueue(node, -Promise(node));
            }
            Offer(moves.Start());
            int budget = options.ExactBudget;
            while (queue.TryDequeue(out var node, out _))
            {
                if (node.Dominated) continue;
                if (best != null || budget-- <= 0 || OutOfTime) return (false, fronts.Count);
                expanded++;
                Reached(node);
                moves.Expand(node, Offer);
            }
            return (true, fronts.Count);
        }

        /// <summary>The best states under the given stamina price, at most count of them.</summary>
        private static IEnumerable<SearchNode> Best(IEnumerable<SearchNode> states, double staminaWorth, int count)
        {
            var heap = new PriorityQueue<SearchNode, (double, int)>();
            foreach (var s in states)
            {
                var priority = (Promise(s, staminaWorth), -s.Position);
                if (heap.Count < count) heap.Enqueue(s, priority);
                else if (priority.CompareTo(PeekPriority(heap)) > 0) heap.EnqueueDequeue(s, priority);
            }
            return heap.UnorderedItems.Select(i => i.Element);
        }

        private static (double, int) PeekPriority(PriorityQueue<SearchNode, (double, int)> heap)
        {
            heap.TryPeek(out _, out var priority);
            return priority;
        }

        /// <summary>
        /// One beam search: the states that have used up the same number of cells form a layer; stairs
        /// stay in the layer, every other move leads to the next, of which the best states of each
        /// floor go on. Returns the number of states in the largest layer.
        /// </summary>
        private int Beam(int width)
        {
            var layer = new List<SearchNode> { moves.Start() };
            int largest = 1;
            while (layer.Count > 0 && !OutOfTime)
            {
                var here = new StateFronts(moves);
                var next = new StateFronts(moves);
                var work = new Stack<SearchNode>();
                foreach (var n in layer)
                    if (here.Offer(n)) work.Push(n);
                while (work.Count > 0)
                {
                    var n = work.Pop();
                    if (n.Dominated) continue;
                    expanded++;
                    Reached(n);
                    moves.Expand(n, s =>
                    {
                        if (s.IsGoal) Goal(s);
                        else if (s.Events == n.Events) { if (here.Offer(s)) work.Push(s); }
                        else next.Offer(s);
                    });
                }
                // Each price keeps its best states of every floor, taking from any set of used-up
                // cells only its best state, so the beam holds different plans, not one plan's variants.
                var chosen = new HashSet<SearchNode>();
                foreach (var floor in next.Groups.GroupBy(g => g[0].Floor))
                    foreach (double w in StaminaWorths)
                        foreach (var s in Best(floor.Select(g => g.MaxBy(s => Promise(s, w))!), w, width))
                            chosen.Add(s);
                layer = chosen.OrderBy(s => s.Floor).ThenByDescending(Promise).ThenBy(s => s.Position).ToList();
                largest = Math.Max(largest, next.Count);
            }
            return largest;
        }
    }
}
