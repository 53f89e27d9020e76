using System.Numerics;
using System.Runtime.CompilerServices;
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
        public PointSet closedList = new();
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

            var from = new Point(srcX, srcY);
            int h = ManHattan(from, dist);
            openList.Add(NewNode(from, null, h, 0, h));

            while (openList.Count > 0)
            {
                int slot = openList.MinSlot();
                var node = openList.NodeAt(slot)!;
                if (node.point == dist) return node;
                openList.RemoveSlot(slot);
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

        private static ANode NewNode(Point point, ANode? parent, int fn, int gn, int hn) =>
            new() { point = point, parent = parent, fn = fn, gn = gn, hn = hn };

        /// <summary>The cells to walk in floor coordinates (x = row), after the start up to the target.</summary>
        public List<Point>? GetPath(ANode? aNode)
        {
            if (aNode == null) return null;
            int length = 0;
            for (var n = aNode; n != null; n = n.parent) length++;
            var path = new List<Point>(length);
            for (var n = aNode; n != null; n = n.parent) path.Add(new Point(n.point.y, n.point.x));
            path.Reverse();
            path.RemoveAt(0);
            return path;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddToOpenList(Point point, ANode parent)
        {
            if (!IsReachable(point)) return;
            int slot;
            if (PointSet.Near(point))
            {
                // The points of a floor's maps: one grid cell number for both tables.
                int cell = PointSet.Cell(point);
                if (closedList.HasCell(cell)) return;
                slot = openList.SlotOfCell(cell);
            }
            else
            {
                if (closedList.Contains(point)) return;
                openList.TryGetSlot(point, out slot);
            }
            int gn = parent.gn + 1;
            int hn = ManHattan(point, dist);
            int fn = gn + hn;
            if (slot < 0)
            {
                openList.Add(NewNode(point, parent, fn, gn, hn));
                return;
            }
            var node = openList.NodeAt(slot)!;
            if (fn >= node.fn) return;
            // A strictly cheaper route re-parents the point; it keeps its slot. An open node has no
            // children yet, so nothing refers to it and it is changed in place.
            node.parent = parent;
            node.gn = gn;
            node.fn = fn;
            openList.Replace(slot, node);
        }

        public bool IsReachable(Point a) => map[a.y, a.x] == reachableVal;

        public int ManHattan(Point a, Point b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

        /// <summary>The lowest f in slot order; on a tie the lowest slot wins.</summary>
        public ANode FindMinFn(OpenTable aNodes)
        {
            int best = aNodes.MinSlot();
            if (best < 0) throw new InvalidOperationException("The open table is empty");
            return aNodes.NodeAt(best)!;
        }

        /// <summary>
        /// A set of points. The points of a floor's maps are looked up in a grid of stamps, so that
        /// emptying the set costs nothing; any other point goes to a hash set.
        /// </summary>
        public sealed class PointSet
        {
            private const int Side = 64;
            internal const int Cells = Side * Side;
            private readonly int[] stamps = new int[Cells];
            private int stamp = 1;
            private HashSet<Point>? far;

            public int Count { get; private set; }

            public bool Add(Point p)
            {
                if (!Near(p))
                {
                    if (!(far ??= new HashSet<Point>()).Add(p)) return false;
                    Count++;
                    return true;
                }
                ref int s = ref stamps[Cell(p)];
                if (s == stamp) return false;
                s = stamp;
                Count++;
                return true;
            }

            public bool Contains(Point p) => Near(p) ? HasCell(Cell(p)) : far != null && far.Contains(p);

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            internal bool HasCell(int cell) => stamps[cell] == stamp;

            public void Clear()
            {
                if (++stamp == int.MaxValue)
                {
                    Array.Clear(stamps);
                    stamp = 1;
                }
                far?.Clear();
                Count = 0;
            }

            internal static bool Near(Point p) => (uint)p.x < Side && (uint)p.y < Side;

            /// <summary>The grid cell of a near point, the same in both tables.</summary>
            internal static int Cell(Point p) => p.y * Side + p.x;
        }

        /// <summary>
        /// The open table: nodes in numbered slots with an index by point. A new point takes the most
        /// recently vacated slot, else the slot after the highest used; replacing a node keeps its slot;
        /// iteration runs in slot order. The points of a floor's maps are indexed in a grid, any other
        /// in a dictionary. While every slot is below 64 and every f small, the occupied slots of each
        /// f are also kept as the bits of one word, so that the lowest f and its lowest slot are found
        /// without a scan.
        /// </summary>
        public sealed class OpenTable
        {
            private const int Fs = 512;
            private ANode?[] slots = new ANode?[64];
            private int[] fns = new int[64];           // f of each slot's node, int.MaxValue when vacant
            private int[] vacated = new int[64];       // vacated slots, newest on top
            private readonly int[] slotAt = new int[PointSet.Cells]; // slot + 1 of a near point, 0 when absent
            private readonly ulong[] slotsOfF = new ulong[Fs];    // bit s set when slot s holds a node of that f
            private Dictionary<Point, int>? far;
            private int vacatedCount;
            private int used;                          // slots 0..used-1 have been handed out
            private int lowestF = Fs;                  // no f below it has a slot
            private int highestF = -1;                 // nor any above this one
            private bool scanning;                     // a slot or an f out of the words' range: scan instead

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

            /// <summary>
            /// The occupied slot of lowest f, the lowest such slot on a tie; -1 when the table is empty.
            /// Vacant slots hold int.MaxValue, so they are never taken over an occupied one.
            /// </summary>
            public int MinSlot()
            {
                if (!scanning)
                {
                    while (lowestF <= highestF && slotsOfF[lowestF] == 0) lowestF++;
                    return lowestF <= highestF ? BitOperations.TrailingZeroCount(slotsOfF[lowestF]) : -1;
                }
                var span = SlotFns;
                int i = 0, min = int.MaxValue;
                if (Vector.IsHardwareAccelerated && span.Length >= Vector<int>.Count)
                {
                    var least = new Vector<int>(int.MaxValue);
                    for (; i <= span.Length - Vector<int>.Count; i += Vector<int>.Count)
                        least = Vector.Min(least, new Vector<int>(span.Slice(i)));
                    for (int k = 0; k < Vector<int>.Count; k++) min = Math.Min(min, least[k]);
                }
                for (; i < span.Length; i++) min = Math.Min(min, span[i]);
                return min == int.MaxValue ? FirstOccupiedSlot() : span.IndexOf(min);
            }

            public void Clear()
            {
                for (int s = 0; s < used; s++)
                    if (slots[s] is { } node && PointSet.Near(node.point)) slotAt[PointSet.Cell(node.point)] = 0;
                Array.Clear(slots, 0, used);
                if (scanning) Array.Clear(slotsOfF);
                else if (highestF >= lowestF) Array.Clear(slotsOfF, lowestF, highestF - lowestF + 1);
                lowestF = Fs;
                highestF = -1;
                scanning = false;
                far?.Clear();
                used = 0;
                vacatedCount = 0;
                Count = 0;
            }

            public bool TryGetSlot(Point p, out int slot)
            {
                if (PointSet.Near(p))
                {
                    slot = SlotOfCell(PointSet.Cell(p));
                    return slot >= 0;
                }
                if (far != null && far.TryGetValue(p, out slot)) return true;
                slot = -1;
                return false;
            }

            public bool ContainsKey(Point p) => TryGetSlot(p, out _);

            /// <summary>The slot of a near point by its grid cell, -1 when it is not in the table.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            internal int SlotOfCell(int cell) => slotAt[cell] - 1;

            /// <summary>Adds a node for a point that is not in the table.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
                Mark(slot, node.fn);
                if (PointSet.Near(node.point)) slotAt[PointSet.Cell(node.point)] = slot + 1;
                else (far ??= new Dictionary<Point, int>())[node.point] = slot;
                Count++;
            }

            public void Replace(int slot, ANode node)
            {
                Unmark(slot);
                slots[slot] = node;
                fns[slot] = node.fn;
                Mark(slot, node.fn);
            }

            public bool Remove(Point p)
            {
                if (!TryGetSlot(p, out int slot)) return false;
                RemoveSlot(slot);
                return true;
            }

            /// <summary>Vacates an occupied slot.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public void RemoveSlot(int slot)
            {
                var p = slots[slot]!.point;
                if (PointSet.Near(p)) slotAt[PointSet.Cell(p)] = 0;
                else far!.Remove(p);
                Unmark(slot);
                slots[slot] = null;
                fns[slot] = int.MaxValue;
                vacated[vacatedCount++] = slot;
                Count--;
            }

            private void Mark(int slot, int fn)
            {
                if (scanning) return;
                if (slot >= 64 || (uint)fn >= Fs)
                {
                    scanning = true;
                    return;
                }
                slotsOfF[fn] |= 1UL << slot;
                if (fn < lowestF) lowestF = fn;
                if (fn > highestF) highestF = fn;
            }

            private void Unmark(int slot)
            {
                if (!scanning) slotsOfF[fns[slot]] &= ~(1UL << slot);
            }

            private void Grow()
            {
                int size = slots.Length * 2;
                Array.Resize(ref slots, size);
                Array.Resize(ref fns, size);
                Array.Resize(ref vacated, size);
            }
        }
    }
}
