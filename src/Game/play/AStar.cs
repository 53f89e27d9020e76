using KVZ.Manager;

namespace KVZ.Tool
{
    /// <summary>
    /// Shortest 4-connected path on an integer grid (A* with a Manhattan heuristic and unit steps).
    /// Inside the search x is the map's second index (column) and y its first (row). The neighbour order
    /// and the open table's slot order decide which of several equally short paths the hero walks.
    /// </summary>
    public class AStar : Singleton<AStar>
    {
        public int[,] map = new int[0, 0];
        public OpenTable openList = new();
        public HashSet<Point> closedList = new();
        public Point dist;
        public int reachableVal;

        /// <summary>The target's node, whose parent chain leads back to the start, or null when it cannot be reached.</summary>
        public ANode? Execute(int[,] map, int srcX, int srcY, int distX, int distY, int reachableVal, bool allowDiagonal)
        {
            // The tables are emptied, not reallocated: no one reads them between requests, and the
            // walk's search must stay cheap. Nodes are always new, since a result outlives the request.
            openList.Clear();
            closedList.Clear();
            this.map = map;
            this.reachableVal = reachableVal;
            dist = new Point(distX, distY);

            var start = new ANode { point = new Point(srcX, srcY), parent = null, gn = 0 };
            start.hn = ManHattan(start.point, dist);
            start.fn = start.hn;
            openList.Add(start);

            while (openList.Count > 0)
            {
                var node = FindMinFn(openList);
                if (node.point == dist) return node;
                openList.Remove(node.point);
                closedList.Add(node.point);

                int x = node.point.x, y = node.point.y;
                AddToOpenList(new Point(x - 1, y), node);
                AddToOpenList(new Point(x + 1, y), node);
                AddToOpenList(new Point(x, y - 1), node);
                AddToOpenList(new Point(x, y + 1), node);
                if (allowDiagonal)
                {
                    AddToOpenList(new Point(x - 1, y - 1), node);
                    AddToOpenList(new Point(x + 1, y - 1), node);
                    AddToOpenList(new Point(x - 1, y + 1), node);
                    AddToOpenList(new Point(x + 1, y + 1), node);
                }
            }
            return null;
        }

        /// <summary>The cells to walk in floor coordinates (x = row), after the start up to the target.</summary>
        public List<Point>? GetPath(ANode? aNode)
        {
            if (aNode == null) return null;
            var path = new List<Point>();
            for (var n = aNode; n != null; n = n.parent) path.Add(new Point(n.point.y, n.point.x));
            path.Reverse();
            path.RemoveAt(0);
            return path;
        }

        public void AddToOpenList(Point point, ANode parent)
        {
            if (!IsReachable(point) || closedList.Contains(point)) return;
            int gn = parent.gn + 1;
            int hn = ManHattan(point, dist);
            int fn = gn + hn;
            if (!openList.TryGetSlot(point, out int slot))
            {
                openList.Add(new ANode { point = point, parent = parent, fn = fn, gn = gn, hn = hn });
            }
            else if (fn < openList.NodeAt(slot)!.fn)
            {
                // A strictly cheaper route re-parents the point; it keeps its slot.
                openList.Replace(slot, new ANode { point = point, parent = parent, fn = fn, gn = gn, hn = hn });
            }
        }

        public bool IsReachable(Point a) => map[a.y, a.x] == reachableVal;

        public int ManHattan(Point a, Point b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

        /// <summary>The lowest f in slot order; on a tie the lowest slot wins.</summary>
        public ANode FindMinFn(OpenTable aNodes)
        {
            // Scans the table's f values rather than the nodes: vacant slots hold int.MaxValue, so they
            // are never taken over an occupied one.
            var fns = aNodes.SlotFns;
            int best = -1, bestFn = int.MaxValue;
            for (int i = 0; i < fns.Length; i++)
            {
                if (fns[i] < bestFn)
                {
                    bestFn = fns[i];
                    best = i;
                }
            }
            if (best < 0) best = aNodes.FirstOccupiedSlot();
            if (best < 0) throw new InvalidOperationException("The open table is empty");
            return aNodes.NodeAt(best)!;
        }

        /// <summary>
        /// The open table: nodes in numbered slots with a hash index by point. A new point takes the most
        /// recently vacated slot, else the slot after the highest used; replacing a node keeps its slot;
        /// iteration runs in slot order.
        /// </summary>
        public sealed class OpenTable
        {
            private ANode?[] slots = new ANode?[64];
            private int[] fns = new int[64];           // f of each slot's node, int.MaxValue when vacant
            private int[] chainNext = new int[64];    // next slot in the same hash bucket, -1 at the end
            private int[] buckets = new int[128];      // first slot of each bucket, -1 when empty
            private int[] vacated = new int[64];       // vacated slots, newest on top
            private int vacatedCount;
            private int used;                          // slots 0..used-1 have been handed out

            public OpenTable()
            {
                Array.Fill(buckets, -1);
            }

            public int Count { get; private set; }

            /// <summary>One past the highest slot handed out; occupied slots lie below it.</summary>
            public int SlotCount => used;

            public ANode? NodeAt(int slot) => slots[slot];

            /// <summary>The f value of every slot handed out, in slot order; int.MaxValue for a vacant slot.</summary>
            public ReadOnlySpan<int> SlotFns => new(fns, 0, used);

            /// <summary>The lowest occupied slot, or -1 when the table is empty.</summary>
            public int FirstOccupiedSlot()
            {
                for (int s = 0; s < used; s++)
                    if (slots[s] != null) return s;
                return -1;
            }

            public void Clear()
            {
                Array.Clear(slots, 0, used);
                Array.Fill(buckets, -1);
                used = 0;
                vacatedCount = 0;
                Count = 0;
            }

            public bool TryGetSlot(Point p, out int slot)
            {
                for (int s = buckets[Bucket(p)]; s >= 0; s = chainNext[s])
                {
                    if (slots[s]!.point == p) { slot = s; return true; }
                }
                slot = -1;
                return false;
            }

            public bool ContainsKey(Point p) => TryGetSlot(p, out _);

            /// <summary>Adds a node for a point that is not in the table.</summary>
            public void Add(ANode node)
            {
                int slot;
                if (vacatedCount > 0) slot = vacated[--vacatedCount];
                else
                {
                    if (used == slots.Length) Grow();
                    slot = used++;
                }
                slots[slot] = node;
                fns[slot] = node.fn;
                int b = Bucket(node.point);
                chainNext[slot] = buckets[b];
                buckets[b] = slot;
                Count++;
            }

            public void Replace(int slot, ANode node)
            {
                slots[slot] = node;
                fns[slot] = node.fn;
            }

            public bool Remove(Point p)
            {
                int b = Bucket(p);
                int prev = -1;
                for (int s = buckets[b]; s >= 0; prev = s, s = chainNext[s])
                {
                    if (slots[s]!.point != p) continue;
                    if (prev < 0) buckets[b] = chainNext[s];
                    else chainNext[prev] = chainNext[s];
                    slots[s] = null;
                    fns[s] = int.MaxValue;
                    vacated[vacatedCount++] = s;
                    Count--;
                    return true;
                }
                return false;
            }

            private int Bucket(Point p) => (p.x * 397 ^ p.y) & (buckets.Length - 1);

            private void Grow()
            {
                int size = slots.Length * 2;
                Array.Resize(ref slots, size);
                Array.Resize(ref fns, size);
                Array.Resize(ref chainNext, size);
                Array.Resize(ref vacated, size);
                buckets = new int[size * 2];
                Array.Fill(buckets, -1);
                for (int s = 0; s < used; s++)
                {
                    if (slots[s] == null) continue;
                    int b = Bucket(slots[s]!.point);
                    chainNext[s] = buckets[b];
                    buckets[b] = s;
                }
            }
        }
    }
}
