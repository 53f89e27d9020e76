/*
 * Tests the grid path search at three levels: whole requests through Execute and GetPath, the open
 * table with its slots, and single offers through AddToOpenList. Execute returns the target's node
 * or null, and GetPath follows the parents back and lists the cells from the first step to the
 * target, leaving the start out. Two coordinate orders meet here: Execute takes x as column and y
 * as row, while the points from GetPath have x as row and y as column. Random floors are checked
 * against two simple searches in this class, Bfs for length and ByTheRule for the exact cells.
 */
using KVZ.Tool;

namespace Game.Tests.Play;

public sealed class AStarTests
{
    /// <summary>A path map of the floor's shape: 13 × 13, border 1, the 11 × 11 inside 0.</summary>
    private static int[,] EmptyFloorMap()
    {
        var map = new int[13, 13];
        // The closed border matters to the helpers below: Bfs and ByTheRule look at neighbours
        // without a bounds check, and the wall ring keeps them from stepping to an edge cell and
        // then outside the array.
        for (int i = 0; i < 13; i++)
            for (int j = 0; j < 13; j++)
                map[i, j] = i == 0 || j == 0 || i == 12 || j == 12 ? 1 : 0;
        return map;
    }

    /// <summary>
    /// The first string sets the width and a digit becomes its value, so '7' gives 7. A longer
    /// later row would run out of the array, and a shorter one would leave zeros at its end.
    /// </summary>
    private static int[,] Parse(params string[] rows)
    {
        var map = new int[rows.Length, rows[0].Length];
        for (int i = 0; i < rows.Length; i++)
            for (int j = 0; j < rows[i].Length; j++) map[i, j] = rows[i][j] - '0';
        return map;
    }

    /// <summary>Asks the way the floor controller does: rows and columns swapped into search coordinates.</summary>
    private static List<Point>? Walk(int[,] map, Point from, Point to)
    {
        // Floor points hold the row in x, so y is passed as the search's x; GetPath swaps back,
        // and the result is in floor coordinates again.
        var astar = new AStar();
        return astar.GetPath(astar.Execute(map, from.y, from.x, to.y, to.x, 0, false));
    }

    [Fact]
    public void Walks_on_the_empty_floor_follow_the_neighbour_order_and_slot_tie_break()
    {
        // In search coordinates (2,1) takes slot 0 and (1,2) slot 1, both with f 4. Slot 0 goes
        // first and reaches (3,1), whose next cell (4,1) has f 6 and refills slot 0, while (3,2)
        // lands in slot 3. Slot 1 is now the lowest with f 4, and its branch keeps reusing that
        // slot up to the target, so the walk goes down the rows first.
        var map = EmptyFloorMap();
        Assert.Equal(new[] { new Point(2, 1), new Point(3, 1), new Point(3, 2), new Point(3, 3) },
            Walk(map, new Point(1, 1), new Point(3, 3)));
        Assert.Equal(new[] { new Point(3, 2), new Point(3, 1), new Point(2, 1), new Point(1, 1) },
            Walk(map, new Point(3, 3), new Point(1, 1)));
    }

    [Fact]
    public void The_six_by_eight_map_gives_its_known_walk()
    {
        var map = Parse("11111111", "10011111", "11000111", "11011101", "11000001", "11111111");
        var astar = AStar.Instance;
        // The target is column 6, row 4, and comes back as Point(4, 6). The side arm along row 2
        // is a dead end, so the walk has to go down column 2.
        var node = astar.Execute(map, 1, 1, 6, 4, 0, false);
        Assert.NotNull(node);
        Assert.Equal(new[]
        {
            new Point(1, 2), new Point(2, 2), new Point(3, 2), new Point(4, 2),
            new Point(4, 3), new Point(4, 4), new Point(4, 5), new Point(4, 6),
        }, astar.GetPath(node));
    }

    [Fact]
    public void Start_on_the_target_gives_the_start_node_and_an_empty_walk()
    {
        var astar = new AStar();
        // The start is taken as the target before any neighbour is looked at, so its node has no
        // parent and there is no step to list.
        var node = astar.Execute(EmptyFloorMap(), 4, 4, 4, 4, 0, false);
        Assert.NotNull(node);
        Assert.Null(node!.parent);
        Assert.Empty(astar.GetPath(node)!);
    }

    [Fact]
    public void An_unreachable_target_gives_none()
    {
        var astar = new AStar();
        var map = EmptyFloorMap();
        // Row 2, column 3 is the target's cell, since Execute gets x 3 and y 2; being the target
        // does not exempt a cell from the wall test.
        map[2, 3] = 1; // the target itself is blocked, right next to the start
        Assert.Null(astar.Execute(map, 2, 2, 3, 2, 0, false));
        Assert.Null(astar.GetPath(null));

        // A walled-in target: its own value is walkable, but every way to it is cut.
        map = EmptyFloorMap();
        // These are the four straight neighbours of (6,6), enough to close it off because diagonal
        // steps are off.
        map[5, 6] = map[7, 6] = map[6, 5] = map[6, 7] = 1;
        Assert.Null(astar.Execute(map, 1, 1, 6, 6, 0, false));
        // The search gives up only when nothing is left to expand, so a failed request leaves the
        // open table empty.
        Assert.Equal(0, astar.openList.Count);
    }

    /// <summary>
    /// Walks the slots in index order and skips those where NodeAt gives null, so the result shows
    /// the order in which ties are settled.
    /// </summary>
    private static ANode[] OpenNodes(AStar.OpenTable t)
    {
        var list = new List<ANode>();
        for (int i = 0; i < t.SlotCount; i++) if (t.NodeAt(i) is { } n) list.Add(n);
        return list.ToArray();
    }

    [Fact]
    public void Only_the_walkable_value_is_walked()
    {
        // With 7 as the walkable value, the 0 cells are walls.
        var map = Parse("0000", "0770", "0070", "0000");
        var astar = new AStar();
        // The way leads over column 2 of row 1 and then down, since the cell below the start holds
        // 0.
        var node = astar.Execute(map, 1, 1, 2, 2, 7, false);
        Assert.Equal(new[] { new Point(1, 2), new Point(2, 2) }, astar.GetPath(node));
    }

    [Fact]
    public void The_open_table_reuses_the_newest_vacated_slot_and_iterates_in_slot_order()
    {
        var t = new AStar.OpenTable();
        // The shared default f of 5 makes the nodes tie, so that FindMinFn has only the slot to
        // decide by.
        ANode N(int x, int y, int fn = 5) => new() { point = new Point(x, y), fn = fn };
        t.Add(N(1, 1)); // slot 0
        t.Add(N(2, 2)); // slot 1
        t.Add(N(3, 3)); // slot 2
        // Slot 1 is vacated before slot 0, so last out, first in hands out 0 and then 1.
        Assert.True(t.Remove(new Point(2, 2)));
        Assert.True(t.Remove(new Point(1, 1)));
        t.Add(N(4, 4)); // newest vacated: slot 0
        t.Add(N(5, 5)); // then slot 1
        t.Add(N(6, 6)); // then the next new slot, 3
        Assert.Equal(new[] { new Point(4, 4), new Point(5, 5), new Point(3, 3), new Point(6, 6) },
            OpenNodes(t).Select(n => n.point));
        Assert.Equal(4, t.Count);

        // Equal f: the lowest slot wins, whatever the order of insertion.
        Assert.Equal(new Point(4, 4), new AStar().FindMinFn(t).point);
        // Replace changes the node but not its slot: f 1 now beats the 5 in slot 0, although slot
        // 2 comes later.
        t.Replace(2, N(3, 3, fn: 1));
        Assert.Equal(new Point(3, 3), new AStar().FindMinFn(t).point);
        Assert.True(t.TryGetSlot(new Point(6, 6), out int slot));
        Assert.Equal(3, slot);
        // Slot 0 is occupied again, but by (4,4); the key that was removed must not be found
        // through it.
        Assert.False(t.ContainsKey(new Point(1, 1)));
    }

    [Fact]
    public void The_open_table_grows_past_its_first_capacity_and_clears()
    {
        var t = new AStar.OpenTable();
        // Remainder and quotient by 17 give 300 different points, for example 299 becomes (10,
        // 17). With no removals, point i must sit in slot i, even after the table has grown.
        for (int i = 0; i < 300; i++) t.Add(new ANode { point = new Point(i % 17, i / 17) });
        Assert.Equal(300, t.Count);
        for (int i = 0; i < 300; i++)
        {
            Assert.True(t.TryGetSlot(new Point(i % 17, i / 17), out int slot));
            Assert.Equal(i, slot);
        }
        t.Clear();
        Assert.Equal(0, t.Count);
        // SlotCount must fall to zero as well as Count, otherwise old slots would still take part
        // in the walk over the table.
        Assert.Equal(0, t.SlotCount);
        Assert.False(t.ContainsKey(new Point(0, 0)));
    }

    [Fact]
    public void An_open_point_is_reparented_only_by_a_strictly_cheaper_route()
    {
        var astar = new AStar();
        astar.Execute(EmptyFloorMap(), 1, 1, 9, 9, 0, false); // sets the map and the target
        // The search leaves entries behind, so both lists are emptied while the target (9,9) stays
        // set for the h values below.
        astar.openList.Clear();
        astar.closedList.Clear();
        var p = new Point(5, 5);
        var first = new ANode { point = new Point(5, 4), gn = 4 };
        var equal = new ANode { point = new Point(4, 5), gn = 4 };
        var cheaper = new ANode { point = new Point(6, 5), gn = 2 };

        astar.AddToOpenList(p, first);
        Assert.True(astar.openList.TryGetSlot(p, out int slot));
        var node = astar.openList.NodeAt(slot)!;
        Assert.Same(first, node.parent);
        // g is the parent's 4 plus 1, h is |5-9| + |5-9| = 8, and f is their sum, 13.
        Assert.Equal((5, 8, 13), (node.gn, node.hn, node.fn));

        // The second parent also has g 4, so f would again be 13; a tie keeps the first parent,
        // and with it the shape of the walk.
        astar.AddToOpenList(p, equal);
        Assert.Same(first, astar.openList.NodeAt(slot)!.parent);

        // A parent with g 2 gives 3 + 8 = 11, below 13, so the node changes while its slot, and so
        // its rank in ties, stays.
        astar.AddToOpenList(p, cheaper);
        Assert.True(astar.openList.TryGetSlot(p, out int after));
        Assert.Equal(slot, after);
        Assert.Same(cheaper, astar.openList.NodeAt(slot)!.parent);
        Assert.Equal(11, astar.openList.NodeAt(slot)!.fn);

        // A closed point is never offered again.
        astar.closedList.Add(new Point(7, 7));
        astar.AddToOpenList(new Point(7, 7), first);
        Assert.False(astar.openList.ContainsKey(new Point(7, 7)));
    }

    [Fact]
    public void A_diagonal_step_costs_one_like_a_straight_one()
    {
        var astar = new AStar();
        var node = astar.Execute(EmptyFloorMap(), 1, 1, 4, 4, 0, true);
        Assert.NotNull(node);
        // Three diagonal steps cover the way from (1,1) to (4,4); straight steps would need six.
        Assert.Equal(3, node!.gn);
        Assert.Equal(new[] { new Point(2, 2), new Point(3, 3), new Point(4, 4) }, astar.GetPath(node));
    }

    [Fact]
    public void A_result_stays_whole_after_later_requests()
    {
        var astar = new AStar();
        var map = EmptyFloorMap();
        var first = astar.Execute(map, 1, 1, 3, 3, 0, false);
        // The expected walk is read before the later requests, which run on the same instance and
        // could overwrite nodes that the first result still reaches through its parents.
        var expected = astar.GetPath(first);
        astar.Execute(map, 11, 11, 1, 1, 0, false);
        astar.Execute(map, 2, 2, 9, 3, 0, false);
        // Requests that find nothing too, whose nodes the search may use again.
        var walled = EmptyFloorMap();
        // These two walls cut off the corner (11,11), so the search runs through what it can reach
        // and fails. Alternating it with a successful request gives reused nodes a chance to
        // damage the first result.
        walled[10, 11] = walled[11, 10] = 1;
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(astar.Execute(walled, 1, 1, 11, 11, 0, false));
            Assert.NotNull(astar.Execute(map, 11, 11, 2, 3, 0, false));
        }
        Assert.Equal(expected, astar.GetPath(first));
        Assert.Equal(new Point(3, 3), first!.point);
    }

    /// <summary>The empty floor with walls strewn over it, up to nearly half of its cells.</summary>
    private static int[,] RandomFloor(Random rnd)
    {
        var map = EmptyFloorMap();
        // One density is drawn per floor, so the rounds range from nearly open floors to ones
        // where many targets are cut off. Only the inner 11 × 11 cells are touched and the border
        // stays closed.
        double density = rnd.NextDouble() * 0.45;
        for (int i = 1; i <= 11; i++)
            for (int j = 1; j <= 11; j++)
                if (rnd.NextDouble() < density) map[i, j] = 1;
        return map;
    }

    /// <summary>Breadth-first distance in search coordinates, -1 when unreachable.</summary>
    private static int Bfs(int[,] map, Point from, Point to)
    {
        // The dictionary is also the visited set: a cell gets its distance when first reached,
        // which in breadth-first order is the shortest.
        var dist = new Dictionary<Point, int> { [from] = 0 };
        var queue = new Queue<Point>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (p == to) return dist[p];
            foreach (var q in new[] { new Point(p.x - 1, p.y), new Point(p.x + 1, p.y), new Point(p.x, p.y - 1), new Point(p.x, p.y + 1) })
            {
                if (map[q.y, q.x] != 0 || dist.ContainsKey(q)) continue;
                dist[q] = dist[p] + 1;
                queue.Enqueue(q);
            }
        }
        return -1;
    }

    [Fact]
    public void Walks_on_random_floors_are_shortest_connected_and_on_walkable_cells()
    {
        // The fixed seed repeats the same floors in each run, so a failing round can be found
        // again.
        var rnd = new Random(20240601);
        var astar = new AStar();
        int found = 0, missed = 0;
        for (int round = 0; round < 400; round++)
        {
            var map = RandomFloor(rnd);
            var from = new Point(rnd.Next(1, 12), rnd.Next(1, 12)); // floor coordinates: x row, y column
            var to = new Point(rnd.Next(1, 12), rnd.Next(1, 12));
            // Both ends are cleared after the walls are strewn, so a miss comes from the walls
            // between them and not from a blocked end.
            map[from.x, from.y] = 0;
            map[to.x, to.y] = 0;

            var node = astar.Execute(map, from.y, from.x, to.y, to.x, 0, false);
            int expected = Bfs(map, new Point(from.y, from.x), new Point(to.y, to.x));
            if (expected < 0)
            {
                Assert.Null(node);
                missed++;
                continue;
            }
            found++;
            var path = astar.GetPath(node)!;
            // The start is not in the list, so the number of cells equals the number of steps;
            // equal ends give distance 0 and an empty list.
            Assert.Equal(expected, path.Count);
            var prev = from;
            foreach (var p in path)
            {
                Assert.Equal(1, Math.Abs(p.x - prev.x) + Math.Abs(p.y - prev.y));
                Assert.Equal(0, map[p.x, p.y]);
                prev = p;
            }
            Assert.Equal(to, prev);
        }
        // Guards the test itself: if nearly all rounds ended the same way, one of the two branches
        // would hardly be checked.
        Assert.True(found > 50 && missed > 10, $"found {found}, missed {missed}");
    }

    [Fact]
    public void Every_walk_is_the_one_the_slot_rule_picks()
    {
        // The search against a plain reading of its rule on random floors, straight and diagonal: the
        // same cells in the same order, or nothing for both.
        var rnd = new Random(19);
        var astar = new AStar();
        int compared = 0;
        for (int n = 0; n < 600; n++)
        {
            var map = RandomFloor(rnd);
            var from = new Point(rnd.Next(1, 12), rnd.Next(1, 12)); // search coordinates: x column, y row
            var to = new Point(rnd.Next(1, 12), rnd.Next(1, 12));
            // Only the start is cleared here. A target left as a wall is a wanted case, for which
            // both searches must give null unless it is the start itself.
            map[from.y, from.x] = 0;
            // Every fifth round is diagonal, 120 of the 600.
            bool diagonal = n % 5 == 4;
            var expected = ByTheRule(map, from, to, diagonal);
            var actual = astar.GetPath(astar.Execute(map, from.x, from.y, to.x, to.y, 0, diagonal));
            Assert.Equal(expected, actual);
            // A null walk does not match the pattern, so only found walks with at least four cells
            // count; shorter ones leave ties little room to matter.
            if (expected is { Count: > 3 }) compared++;
        }
        Assert.True(compared > 200, $"only {compared} walks of more than three cells");
    }

    /// <summary>
    /// G counts the steps from the start and F adds the estimate to the target. A cheaper route
    /// makes a new node instead of changing the old one.
    /// </summary>
    private sealed class RuleNode(Point point, RuleNode? parent, int g, int f)
    {
        public Point Point = point;
        public RuleNode? Parent = parent;
        public int G = g, F = f;
    }

    /// <summary>
    /// The path search as its rule reads, with no index and no shortcut: slots in a list, a new point
    /// in the newest vacated slot, the lowest f found by walking the slots, the first slot on a tie.
    /// </summary>
    private static List<Point>? ByTheRule(int[,] map, Point from, Point to, bool diagonal)
    {
        // With diagonal steps this estimate can be too high, 6 for (1,1) to (4,4) where 3 steps
        // do, so such walks need not be the shortest. They are compared for equality only.
        int H(Point p) => Math.Abs(p.x - to.x) + Math.Abs(p.y - to.y);
        var slots = new List<RuleNode?> { new(from, null, 0, H(from)) };
        var vacated = new Stack<int>();
        var closed = new HashSet<Point>();
        // The order of the steps is part of the rule: it decides which neighbour gets which slot,
        // and so which of several equal walks wins.
        var steps = new List<(int, int)> { (-1, 0), (1, 0), (0, -1), (0, 1) };
        if (diagonal) steps.AddRange([(-1, -1), (1, -1), (-1, 1), (1, 1)]);
        while (slots.Any(s => s != null))
        {
            int best = -1;
            // The strict comparison keeps the first slot found with the lowest F.
            for (int i = 0; i < slots.Count; i++)
                if (slots[i] != null && (best < 0 || slots[i]!.F < slots[best]!.F)) best = i;
            var node = slots[best]!;
            if (node.Point == to)
            {
                var path = new List<Point>();
                // The loop stops at the node without a parent, which leaves the start out, and
                // swaps x and y as GetPath does.
                for (var c = node; c.Parent != null; c = c.Parent) path.Add(new Point(c.Point.y, c.Point.x));
                path.Reverse();
                return path;
            }
            // The slot is vacated before the neighbours are added, so the first new neighbour
            // takes the place of the node just expanded.
            slots[best] = null;
            vacated.Push(best);
            closed.Add(node.Point);
            foreach (var (dx, dy) in steps)
            {
                var p = new Point(node.Point.x + dx, node.Point.y + dy);
                if (map[p.y, p.x] != 0 || closed.Contains(p)) continue;
                int g = node.G + 1, f = g + H(p);
                // H is the same for the same point, so comparing f below compares the steps taken.
                // Only a strictly shorter route replaces the node, and it does so in the same
                // slot.
                int at = slots.FindIndex(s => s != null && s.Point == p);
                if (at < 0)
                {
                    var fresh = new RuleNode(p, node, g, f);
                    if (vacated.Count > 0) slots[vacated.Pop()] = fresh;
                    else slots.Add(fresh);
                }
                else if (f < slots[at]!.F) slots[at] = new RuleNode(p, node, g, f);
            }
        }
        return null;
    }
}
