using KVZ.Tool;

namespace KVZ.Towers
{
    /// <summary>How a floor's passages are carved.</summary>
    internal enum FloorStyle
    {
        /// <summary>A maze grown by walking on until stuck: few long, winding corridors.</summary>
        Winding,
        /// <summary>A maze grown from a random edge of what is carved so far: many short side passages.</summary>
        Branching,
        /// <summary>A maze joined at random, with a few halls of nine cells opened into it.</summary>
        Halls,
    }

    /// <summary>
    /// The walls and passages of one floor. The passages join junction cells, the cells of even row
    /// and column (0-based: 6 × 6 of them), through the cell between two neighbours, as a tree with a
    /// few loops or halls added. The stairs stand on junctions that are dead ends, so a walk never has
    /// to cross them; the hero arrives on the passage cell next to them.
    /// </summary>
    internal sealed class FloorPlan
    {
        private const int Side = 6;
        private const int Junctions = Side * Side;

        public bool[] Open { get; } = new bool[GameRules.CellCount];
        /// <summary>Where the hero arrives: the start on floor 1, else the cell beside the stairs down.</summary>
        public int Arrival { get; }
        /// <summary>The stairs down (-1 on floor 1).</summary>
        public int StairsDown { get; }
        public int StairsUp { get; }
        /// <summary>The passage cell beside the stairs up.</summary>
        public int BesideUp { get; }
        /// <summary>The junction before it, which every way to the stairs up crosses.</summary>
        public int BeforeUp { get; }
        /// <summary>The parent of every open cell on a shortest way from the arrival; -1 for the arrival and closed cells.</summary>
        public int[] Parent { get; } = new int[GameRules.CellCount];
        public int[] Depth { get; } = new int[GameRules.CellCount];

        private FloorPlan(int arrival, int stairsDown, int stairsUp, int besideUp, int beforeUp)
        {
            Arrival = arrival;
            StairsDown = stairsDown;
            StairsUp = stairsUp;
            BesideUp = besideUp;
            BeforeUp = beforeUp;
        }

        public static int JunctionCell(int j) => (j / Side * 2) * GameRules.Columns + (j % Side) * 2;

        private static int Between(int a, int b) => (JunctionCell(a) + JunctionCell(b)) / 2;

        private static IEnumerable<int> Around(int j)
        {
            int r = j / Side, c = j % Side;
            if (r > 0) yield return j - Side;
            if (c > 0) yield return j - 1;
            if (r < Side - 1) yield return j + Side;
            if (c < Side - 1) yield return j + 1;
        }

        /// <summary>
        /// Carves a floor entered at the junction <paramref name="entry"/>: the hero's start on floor 1
        /// (<paramref name="entryIsStairs"/> false), else the stairs down, which stay a dead end. Null
        /// when the floor came out too cramped for its stairs up.
        /// </summary>
        public static FloorPlan? Carve(TowerDice dice, FloorStyle style, int entry, bool entryIsStairs)
        {
            var joined = new List<(int A, int B)>();
            var inTree = new bool[Junctions];
            int first = entryIsStairs ? dice.Pick(Around(entry).ToList()) : entry;
            switch (style)
            {
                case FloorStyle.Winding: Wind(dice, first, entryIsStairs ? entry : -1, inTree, joined); break;
                case FloorStyle.Branching: Branch(dice, first, entryIsStairs ? entry : -1, inTree, joined); break;
                default: Join(dice, entryIsStairs ? entry : -1, joined); break;
            }
            if (entryIsStairs) joined.Add((entry, first));

            var degree = new int[Junctions];
            foreach (var (a, b) in joined) { degree[a]++; degree[b]++; }
            int arrival = entryIsStairs ? Between(entry, first) : JunctionCell(entry);

            // The stairs up: a dead end far from the arrival, one of the three furthest.
            var open = new bool[GameRules.CellCount];
            OpenUp(joined, open);
            var distance = Distances(open, arrival);
            var ends = Enumerable.Range(0, Junctions)
                .Where(j => j != entry && degree[j] == 1 && distance[JunctionCell(j)] >= 8)
                .OrderByDescending(j => distance[JunctionCell(j)]).ThenBy(j => j).Take(3).ToList();
            if (ends.Count == 0) return null;
            int up = dice.Pick(ends);
            var (ua, ub) = joined.First(e => e.A == up || e.B == up);
            int before = ua == up ? ub : ua;

            // Loops and halls, never touching the stairs, so that they stay dead ends.
            bool Free(int j) => j != up && j != (entryIsStairs ? entry : -1);
            if (style == FloorStyle.Halls)
            {
                int halls = dice.Range(1, 4);
                for (int tries = 0; tries < 20 && halls > 0; tries++)
                {
                    int r = dice.Range(0, Side - 1), c = dice.Range(0, Side - 1);
                    int j = r * Side + c;
                    int[] corner = [j, j + 1, j + Side, j + Side + 1];
                    if (!corner.All(Free)) continue;
                    AddOnce(joined, j, j + 1); AddOnce(joined, j + Side, j + Side + 1);
                    AddOnce(joined, j, j + Side); AddOnce(joined, j + 1, j + Side + 1);
                    open[JunctionCell(j) + GameRules.Columns + 1] = true;
                    halls--;
                }
            }
            else
            {
                int loops = dice.Range(0, 3);
                for (int tries = 0; tries < 20 && loops > 0; tries++)
                {
                    int a = dice.Range(0, Junctions);
                    int b = dice.Pick(Around(a).ToList());
                    if (!Free(a) || !Free(b) || joined.Contains((a, b)) || joined.Contains((b, a))) continue;
                    joined.Add((a, b));
                    loops--;
                }
            }
            OpenUp(joined, open);

            var plan = new FloorPlan(arrival, entryIsStairs ? JunctionCell(entry) : -1, JunctionCell(up), Between(up, before), JunctionCell(before));
            Array.Copy(open, plan.Open, open.Length);
            plan.Spread();
            if (plan.Depth[plan.BeforeUp] < 2) return null;
            return plan;
        }

        private static void OpenUp(List<(int A, int B)> joined, bool[] open)
        {
            foreach (var (a, b) in joined)
                open[JunctionCell(a)] = open[JunctionCell(b)] = open[Between(a, b)] = true;
        }

        private static void AddOnce(List<(int, int)> joined, int a, int b)
        {
            if (!joined.Contains((a, b)) && !joined.Contains((b, a))) joined.Add((a, b));
        }

        private static void Wind(TowerDice dice, int from, int skip, bool[] inTree, List<(int, int)> joined)
        {
            var stack = new Stack<int>();
            inTree[from] = true;
            if (skip >= 0) inTree[skip] = true;
            stack.Push(from);
            while (stack.Count > 0)
            {
                int j = stack.Peek();
                var next = Around(j).Where(n => !inTree[n]).ToList();
                if (next.Count == 0) { stack.Pop(); continue; }
                int n = dice.Pick(next);
                inTree[n] = true;
                joined.Add((j, n));
                stack.Push(n);
            }
        }

        private static void Branch(TowerDice dice, int from, int skip, bool[] inTree, List<(int, int)> joined)
        {
            inTree[from] = true;
            if (skip >= 0) inTree[skip] = true;
            var frontier = new List<(int From, int To)>();
            foreach (int n in Around(from)) if (!inTree[n]) frontier.Add((from, n));
            while (frontier.Count > 0)
            {
                int k = dice.Range(0, frontier.Count);
                var (a, b) = frontier[k];
                frontier[k] = frontier[^1];
                frontier.RemoveAt(frontier.Count - 1);
                if (inTree[b]) continue;
                inTree[b] = true;
                joined.Add((a, b));
                foreach (int n in Around(b)) if (!inTree[n]) frontier.Add((b, n));
            }
        }

        private static void Join(TowerDice dice, int skip, List<(int, int)> joined)
        {
            var edges = new List<(int, int)>();
            for (int j = 0; j < Junctions; j++)
                foreach (int n in Around(j))
                    if (n > j && j != skip && n != skip) edges.Add((j, n));
            dice.Shuffle(edges);
            var root = Enumerable.Range(0, Junctions).ToArray();
            int Find(int x) => root[x] == x ? x : root[x] = Find(root[x]);
            foreach (var (a, b) in edges)
            {
                int ra = Find(a), rb = Find(b);
                if (ra == rb) continue;
                root[ra] = rb;
                joined.Add((a, b));
            }
        }

        private static int[] Distances(bool[] open, int from)
        {
            var d = new int[GameRules.CellCount];
            Array.Fill(d, -1);
            var queue = new Queue<int>();
            d[from] = 0;
            queue.Enqueue(from);
            while (queue.Count > 0)
            {
                int c = queue.Dequeue();
                foreach (int n in GameRules.Neighbours(c))
                    if (open[n] && d[n] < 0) { d[n] = d[c] + 1; queue.Enqueue(n); }
            }
            return d;
        }

        /// <summary>The shortest ways from the arrival, the stairs left out: nothing is reached through them.</summary>
        private void Spread()
        {
            Array.Fill(Parent, -1);
            Array.Fill(Depth, -1);
            var queue = new Queue<int>();
            Depth[Arrival] = 0;
            queue.Enqueue(Arrival);
            while (queue.Count > 0)
            {
                int c = queue.Dequeue();
                if (c == StairsUp || c == StairsDown) continue;
                foreach (int n in GameRules.Neighbours(c))
                    if (Open[n] && Depth[n] < 0) { Depth[n] = Depth[c] + 1; Parent[n] = c; queue.Enqueue(n); }
            }
        }

        /// <summary>Whether the cell is a junction (even row and column, 0-based).</summary>
        public static bool IsJunction(int cell) => cell / GameRules.Columns % 2 == 0 && cell % GameRules.Columns % 2 == 0;

        /// <summary>The junction a cell of even row and column is.</summary>
        public static int Junction(int cell) => (cell / GameRules.Columns / 2) * Side + (cell % GameRules.Columns / 2);
    }
}
