using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace KVZ.Tool
{
    /// <summary>
    /// Shortest 4-connected path on an integer grid (A* with a Manhattan heuristic and unit steps).
    /// Inside the search x is the map's second index (column) and y its first (row). The neighbour order
    /// and the open table's slot order decide which of several equally short paths the hero walks.
    /// </summary>
    /// <remarks>
    /// The search runs on cell numbers (row × columns + column) in arrays kept from one request to the
    /// next, so that a tap costs no allocation until it has found something: nodes are made only for
    /// the cells of the walk returned, and they are always new, since a result outlives the request.
    /// The open table is a struct the search holds in a local and hands only to methods that are
    /// inlined, so that its counters stay in registers; it is stored back when the search ends.
    /// <para>The game keeps one shared instance (Singleton&lt;AStar&gt;); the rules and the route search each
    /// keep their own, since a search's arrays belong to one thread at a time.</para>
    /// </remarks>
    public class AStar
    {
        public int[,] map = new int[0, 0];
        public OpenTable openList = new();
        public Point dist;
        public int reachableVal;

        /// <summary>What the last request knows of a cell, valid while <see cref="Request"/> is that request's.</summary>
        private struct CellState
        {
            public int Request;
            public int Slot;     // its slot in the open table; -1 once it is closed
            public int Gn;
            public int Parent;   // the cell it was reached from, -1 for the start
            public int X, Y;     // kept so that a step needs no division to find them
        }

        // One entry per cell of the largest map asked about so far; a new request number forgets them all.
        private CellState[] states = [];
        private int request;

        /// <summary>The target's node, whose parent chain leads back to the start, or null when it cannot be reached.</summary>
        public ANode? Execute(int[,] map, int srcX, int srcY, int distX, int distY, int reachableVal, bool allowDiagonal)
        {
            this.map = map;
            this.reachableVal = reachableVal;
            dist = new Point(distX, distY);
            int rows = map.GetLength(0), columns = map.GetLength(1);
            Reset(rows * columns);
            var from = new Point(srcX, srcY);
            if (from == dist) return new ANode { point = from, fn = 0, gn = 0, hn = 0 };
            if ((uint)srcX >= (uint)columns || (uint)srcY >= (uint)rows)
                throw new ArgumentOutOfRangeException(nameof(srcX), $"The start ({srcX}, {srcY}) lies outside the {columns} × {rows} map");

            // The map's cells in memory order, which is row by row: cell = y × columns + x.
            var cells = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(map)), map.Length);
            int goal = (uint)distX < (uint)columns && (uint)distY < (uint)rows ? distY * columns + distX : -1;
            int start = srcY * columns + srcX;
            var states = this.states;
            var open = openList;
            states[start] = new CellState { Request = request, Slot = open.Add(start, ManHattan(from, dist)), Gn = 0, Parent = -1, X = srcX, Y = srcY };

            bool found = false;
            while (open.Count > 0)
            {
                int slot = open.FindMinFn();
                int cell = open.CellAt(slot);
                if (cell == goal)
                {
                    found = true;
                    break;
                }
                open.RemoveSlot(slot);
                ref var closing = ref states[cell];
                closing.Slot = -1;

                // Neighbours beyond the map's edge are never offered; inside, a map value other than the
                // walkable one is a wall (IsReachable, read through the cells).
                int x = closing.X, y = closing.Y, g = closing.Gn + 1;
                bool left = x > 0, right = x < columns - 1, up = y > 0, down = y < rows - 1;
                if (left && cells[cell - 1] == reachableVal) Offer(ref open, states, request, distX, distY, cell - 1, x - 1, y, cell, g);
                if (right && cells[cell + 1] == reachableVal) Offer(ref open, states, request, distX, distY, cell + 1, x + 1, y, cell, g);
                if (up && cells[cell - columns] == reachableVal) Offer(ref open, states, request, distX, distY, cell - columns, x, y - 1, cell, g);
                if (down && cells[cell + columns] == reachableVal) Offer(ref open, states, request, distX, distY, cell + columns, x, y + 1, cell, g);
                if (!allowDiagonal) continue;
                int above = cell - columns, below = cell + columns;
                if (left && up && cells[above - 1] == reachableVal) Offer(ref open, states, request, distX, distY, above - 1, x - 1, y - 1, cell, g);
                if (right && up && cells[above + 1] == reachableVal) Offer(ref open, states, request, distX, distY, above + 1, x + 1, y - 1, cell, g);
                if (left && down && cells[below - 1] == reachableVal) Offer(ref open, states, request, distX, distY, below - 1, x - 1, y + 1, cell, g);
                if (right && down && cells[below + 1] == reachableVal) Offer(ref open, states, request, distX, distY, below + 1, x + 1, y + 1, cell, g);
            }
            openList = open;
            return found ? NodesTo(goal) : null;
        }

        private void Reset(int cellCount)
        {
            openList.Clear(cellCount);
            if (states.Length < cellCount)
            {
                states = new CellState[cellCount];
                request = 0;
            }
            if (++request == int.MaxValue)
            {
                Array.Clear(states);
                request = 1;
            }
        }

        /// <summary>
        /// Offers a walkable cell reached from <paramref name="parent"/> in <paramref name="gn"/> steps:
        /// a closed cell is ignored, a new one opened, and an open one re-parented only by a strictly
        /// cheaper route, keeping its slot.
        /// </summary>
        public void AddToOpenList(int cell, int x, int y, int parent, int gn) =>
            Offer(ref openList, states, request, dist.x, dist.y, cell, x, y, parent, gn);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Offer(ref OpenTable open, CellState[] states, int request, int tx, int ty, int cell, int x, int y, int parent, int gn)
        {
            ref var s = ref states[cell];
            if (s.Request != request)
            {
                int fn = gn + Distance(x - tx) + Distance(y - ty);
                int slot = open.Add(cell, fn);
                s = new CellState { Request = request, Slot = slot, Gn = gn, Parent = parent, X = x, Y = y };
                return;
            }
            // The cell's h does not change, so its f is strictly smaller exactly when its g is.
            if (s.Slot < 0 || gn >= s.Gn) return;
            open.Replace(s.Slot, open.FnAt(s.Slot) - (s.Gn - gn));
            s.Gn = gn;
            s.Parent = parent;
        }

        // |d| without the overflow test of Math.Abs: map coordinates are far from int.MinValue.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Distance(int d) => (d ^ (d >> 31)) - (d >> 31);

        /// <summary>
        /// What the last request holds for a cell: its open slot (-1 once closed), the steps from the
        /// start and the cell it was reached from (-1 for the start); null for a cell it never opened.
        /// </summary>
        public (int slot, int gn, int parent)? CellRecord(int cell) =>
            cell < states.Length && states[cell].Request == request ? (states[cell].Slot, states[cell].Gn, states[cell].Parent) : null;

        // The nodes of the walk, made from the start on so that each can name its parent.
        private ANode NodesTo(int goal)
        {
            int length = 0;
            for (int c = goal; c >= 0; c = states[c].Parent) length++;
            Span<int> walk = length <= 256 ? stackalloc int[length] : new int[length];
            int i = length;
            for (int c = goal; c >= 0; c = states[c].Parent) walk[--i] = c;
            ANode? node = null;
            foreach (int c in walk)
            {
                ref var s = ref states[c];
                var p = new Point(s.X, s.Y);
                int hn = ManHattan(p, dist);
                node = new ANode { point = p, parent = node, fn = s.Gn + hn, gn = s.Gn, hn = hn };
            }
            return node!;
        }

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

        /// <summary>Whether the last request's map lets the hero onto a point; off the map nothing is.</summary>
        public bool IsReachable(Point a) =>
            (uint)a.y < (uint)map.GetLength(0) && (uint)a.x < (uint)map.GetLength(1) && map[a.y, a.x] == reachableVal;

        public int ManHattan(Point a, Point b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

        /// <summary>
        /// The open table: cells and their f in numbered slots. A new cell takes the most recently
        /// vacated slot, else the slot after the highest used; replacing a cell's f keeps its slot (the
        /// search remembers each cell's slot). While every slot is below 64 and every f small, the
        /// occupied slots of each f are also kept as the bits of one word, so that the lowest f and its
        /// lowest slot are found without a scan.
        /// </summary>
        /// <remarks>
        /// Nothing here passes the table itself to a method that is not inlined (the slow paths take
        /// its arrays), which would make the search keep the whole table in memory.
        /// </remarks>
        public struct OpenTable
        {
            private const int Fs = 512;
            private int[] cells;        // the cell in each slot, -1 when vacant
            private int[] fns;          // f of each slot's cell, int.MaxValue when vacant
            private int[] vacated;      // vacated slots, newest on top
            private ulong[] slotsOfF;   // bit s set when slot s holds a cell of that f
            private int vacatedCount;
            private int used;           // slots 0..used-1 have been handed out
            private int count;
            private int lowestF;        // no f below it has a slot
            private int highestF;       // nor any above this one
            private bool scanning;      // a slot or an f out of the words' range: scan instead

            public OpenTable()
            {
                cells = fns = vacated = [];
                slotsOfF = new ulong[Fs];
                lowestF = Fs;
                highestF = -1;
            }

            public readonly int Count => count;

            /// <summary>One past the highest slot handed out; occupied slots lie below it.</summary>
            public readonly int SlotCount => used;

            /// <summary>The cell in a slot, -1 when the slot is vacant.</summary>
            public readonly int CellAt(int slot) => cells[slot];

            /// <summary>The f of a slot's cell, int.MaxValue when the slot is vacant.</summary>
            public readonly int FnAt(int slot) => fns[slot];

            /// <summary>
            /// The occupied slot of lowest f, the lowest such slot on a tie; -1 when the table is empty.
            /// </summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public int FindMinFn()
            {
                if (scanning || count == 0) return ScanForMinSlot(fns, cells, used, count);
                while (slotsOfF[lowestF] == 0) lowestF++;
                return BitOperations.TrailingZeroCount(slotsOfF[lowestF]);
            }

            // Vacant slots hold int.MaxValue, so they are never taken over an occupied one.
            private static int ScanForMinSlot(int[] fns, int[] cells, int used, int count)
            {
                if (count == 0) return -1;
                var span = new ReadOnlySpan<int>(fns, 0, used);
                int i = 0, min = int.MaxValue;
                if (Vector.IsHardwareAccelerated && span.Length >= Vector<int>.Count)
                {
                    var least = new Vector<int>(int.MaxValue);
                    for (; i <= span.Length - Vector<int>.Count; i += Vector<int>.Count)
                        least = Vector.Min(least, new Vector<int>(span.Slice(i)));
                    for (int k = 0; k < Vector<int>.Count; k++) min = Math.Min(min, least[k]);
                }
                for (; i < span.Length; i++) min = Math.Min(min, span[i]);
                if (min != int.MaxValue) return span.IndexOf(min);
                for (int s = 0; s < used; s++)
                    if (cells[s] >= 0) return s;
                return -1;
            }

            /// <summary>
            /// Empties the table for a map of <paramref name="cellCount"/> cells. A slot holds one cell at
            /// a time and a freed slot is always taken again first, so that many slots are all it can need.
            /// </summary>
            public void Clear(int cellCount)
            {
                if (cells.Length < cellCount)
                {
                    cells = new int[cellCount];
                    fns = new int[cellCount];
                    vacated = new int[cellCount];
                }
                if (scanning) Array.Clear(slotsOfF);
                else if (highestF >= lowestF) Array.Clear(slotsOfF, lowestF, highestF - lowestF + 1);
                lowestF = Fs;
                highestF = -1;
                scanning = false;
                used = 0;
                vacatedCount = 0;
                count = 0;
            }

            /// <summary>Puts a cell into a slot, and returns the slot.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public int Add(int cell, int fn)
            {
                int slot;
                if (vacatedCount > 0) slot = vacated[--vacatedCount];
                else slot = used++;
                cells[slot] = cell;
                fns[slot] = fn;
                Mark(slot, fn);
                count++;
                return slot;
            }

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public void Replace(int slot, int fn)
            {
                Unmark(slot);
                fns[slot] = fn;
                Mark(slot, fn);
            }

            /// <summary>Vacates an occupied slot.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public void RemoveSlot(int slot)
            {
                Unmark(slot);
                cells[slot] = -1;
                fns[slot] = int.MaxValue;
                vacated[vacatedCount++] = slot;
                count--;
            }

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private readonly void Unmark(int slot)
            {
                if (!scanning) slotsOfF[fns[slot]] &= ~(1UL << slot);
            }
        }
    }
}
