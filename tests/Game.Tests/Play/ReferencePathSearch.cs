namespace Game.Tests.Play;

/// <summary>
/// The hero's path search written down plainly, to hold the game's fast one to: an open table of
/// numbered slots with a lookup by point beside them, a new point in the most recently vacated slot
/// (else the next slot after the highest used), the lowest f found by walking the slots in order with
/// the first slot kept on a tie, neighbours offered left, right, up, down (then the four diagonals),
/// a closed set, and an open point re-parented only by a strictly smaller f. Search coordinates: x is
/// the map's second index, y its first.
/// </summary>
internal static class ReferencePathSearch
{
    internal sealed record Node(Point Point, Node? Parent, int Fn, int Gn, int Hn);

    private sealed class OpenTable
    {
        private readonly List<Node?> slots = new();
        private readonly Stack<int> vacated = new();
        private readonly Dictionary<Point, int> slotOf = new();

        public int Count => slotOf.Count;

        public Node? Find(Point p) => slotOf.TryGetValue(p, out int slot) ? slots[slot] : null;

        public void Add(Node node)
        {
            int slot = vacated.Count > 0 ? vacated.Pop() : slots.Count;
            if (slot == slots.Count) slots.Add(node);
            else slots[slot] = node;
            slotOf[node.Point] = slot;
        }

        public void Replace(Node node) => slots[slotOf[node.Point]] = node;

        public void Remove(Point p)
        {
            int slot = slotOf[p];
            slotOf.Remove(p);
            slots[slot] = null;
            vacated.Push(slot);
        }

        public Node FindMinFn()
        {
            Node? kept = null;
            foreach (var node in slots)
                if (node != null && (kept == null || node.Fn < kept.Fn)) kept = node;
            return kept!;
        }
    }

    private static readonly (int dx, int dy)[] Straight = [(-1, 0), (1, 0), (0, -1), (0, 1)];
    private static readonly (int dx, int dy)[] Diagonal = [(-1, -1), (1, -1), (-1, 1), (1, 1)];

    public static Node? Execute(int[,] map, int srcX, int srcY, int distX, int distY, int reachableVal, bool allowDiagonal)
    {
        var open = new OpenTable();
        var closed = new HashSet<Point>();
        var dist = new Point(distX, distY);
        int ManHattan(Point a) => Math.Abs(a.x - dist.x) + Math.Abs(a.y - dist.y);

        var from = new Point(srcX, srcY);
        open.Add(new Node(from, null, ManHattan(from), 0, ManHattan(from)));
        while (open.Count > 0)
        {
            var node = open.FindMinFn();
            if (node.Point == dist) return node;
            open.Remove(node.Point);
            closed.Add(node.Point);
            foreach (var (dx, dy) in allowDiagonal ? [.. Straight, .. Diagonal] : Straight)
            {
                var p = new Point(node.Point.x + dx, node.Point.y + dy);
                if (map[p.y, p.x] != reachableVal || closed.Contains(p)) continue;
                int gn = node.Gn + 1, hn = ManHattan(p);
                var offered = new Node(p, node, gn + hn, gn, hn);
                var present = open.Find(p);
                if (present == null) open.Add(offered);
                else if (offered.Fn < present.Fn) open.Replace(offered);
            }
        }
        return null;
    }

    /// <summary>The cells after the start up to the target, swapped back to floor coordinates (x = row).</summary>
    public static List<Point>? GetPath(Node? node)
    {
        if (node == null) return null;
        var path = new List<Point>();
        for (var n = node; n != null; n = n.Parent) path.Add(new Point(n.Point.y, n.Point.x));
        path.Reverse();
        path.RemoveAt(0);
        return path;
    }
}
