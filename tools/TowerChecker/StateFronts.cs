using KVZ.Tool;

namespace TowerChecker
{
    /// <summary>
    /// The states kept by the search, grouped by floor and used-up cells. Within a group a state is
    /// dropped when another can walk to its cell and, after shopping, be at least as strong.
    /// </summary>
    public sealed class StateFronts
    {
        private readonly MoveGenerator moves;
        private readonly Dictionary<StateKey, List<SearchNode>> fronts = new();
        private readonly int[] dist = new int[GameRules.CellCount];

        public StateFronts(MoveGenerator moves) => this.moves = moves;

        public int Count { get; private set; }

        public IEnumerable<SearchNode> Live => fronts.Values.SelectMany(f => f);

        /// <summary>The kept states, one list per floor and set of used-up cells.</summary>
        public IEnumerable<List<SearchNode>> Groups => fronts.Values.Where(f => f.Count > 0);

        /// <summary>Keeps the state unless another covers it; marks the states it covers. True when kept.</summary>
        public bool Offer(SearchNode node)
        {
            var key = new StateKey(node);
            if (!fronts.TryGetValue(key, out var front))
            {
                fronts[key] = new List<SearchNode>(2) { node };
                Count++;
                return true;
            }
            bool walkable = moves.Passable(node.Floor, node.Position, node.Used);
            // The walking distances are needed only when some state stands elsewhere.
            if (walkable && front.Exists(o => o.Position != node.Position)) moves.Distances(node, dist);
            else walkable = false;
            foreach (var other in front)
            {
                int d = Apart(node, other, walkable);
                if (d >= 0 && Covers(other.Hero, d, node.Hero)) return false;
            }
            int removed = front.RemoveAll(other =>
            {
                int d = Apart(node, other, walkable);
                if (d < 0 || !Covers(node.Hero, d, other.Hero)) return false;
                other.Dominated = true;
                return true;
            });
            front.Add(node);
            Count += 1 - removed;
            return true;
        }

        /// <summary>Steps between the two states' cells, or -1 when one cannot simply walk to the other.</summary>
        private int Apart(SearchNode node, SearchNode other, bool walkable)
        {
            if (other.Position == node.Position) return 0;
            return walkable ? dist[other.Position] : -1;
        }

        private static bool Covers(HeroStats a, int steps, in HeroStats b)
        {
            a.Strength -= steps;
            return a.Covers(b);
        }
    }
}
