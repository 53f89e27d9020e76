/*
 * Pins down the AStar search: the exact cells it picks, its cost rules, its open table and the
 * reuse of its nodes. Execute takes search coordinates, x as column and y as row, while the map is
 * indexed by row first; it gives the target's node or null. GetPath follows that node's parents
 * and lists floor cells as (row, column), leaving out the start. Tests that swap y and x in the
 * call are therefore converting floor cells to search coordinates. Hand-written maps come from
 * Parse, and the random test checks lengths against Bfs.
 */
using KVZ.Tool;

namespace Game.Tests.Play;

public sealed class AStarTests
{
    /// <summary>A path map of the floor's shape: 13 × 13, border 1, the 11 × 11 inside 0.</summary>
    private static int[,] EmptyFloorMap()
    {
        var map = new int[13, 13];
        for (int i = 0; i < 13; i++)
            for (int j = 0; j < 13; j++)
                map[i, j] = i == 0 || j == 0 || i == 12 || j == 12 ? 1 : 0;
        return map;
    }

    private static int[,] Parse(params string[] rows)
    {
        // The first row sets the width. A longer row later on would run past the array, and a
        // shorter one would leave zeros at its end.
        var map = new int[rows.Length, rows[0].Length];
        // Subtracting '0' turns a digit character into its value, so '7' becomes 7.
        for (int i = 0; i < rows.Length; i++)
            for (int j = 0; j < rows[i].Length; j++) map[i, j] = rows[i][j] - '0';
        return map;
    }

    /// <summary>Asks the way the floor controller does: rows and columns swapped into search coordinates.</summary>
    private static List<Point>? Walk(int[,] map, Point from, Point to)
    {
        var astar = new AStar();
        // A failed search passes null on to GetPath, which answers null, so the result is
        // nullable.
        return astar.GetPath(astar.Execute(map, from.y, from.x, to.y, to.x, 0, false));
    }

    [Fact]
    public void Walks_on_the_empty_floor_follow_the_neighbour_order_and_slot_tie_break()
    {
        // All shortest walks here take four steps, so only tie-breaking picks the cells. The way
        // out changes row first and the way back changes column first, so one is not the other
        // reversed.
        var map = EmptyFloorMap();
        Assert.Equal(new[] { new Point(2, 1), new Point(3, 1), new Point(3, 2), new Point(3, 3) },
            Walk(map, new Point(1, 1), new Point(3, 3)));
        Assert.Equal(new[] { new Point(3, 2), new Point(3, 1), new Point(2, 1), new Point(1, 1) },
            Walk(map, new Point(3, 3), new Point(1, 1)));
    }

    private const string Open13 = "1111111111111|1000000000001|1000000000001|1000000000001|1000000000001|1000000000001|1000000000001|1000000000001|1000000000001|1000000000001|1000000000001|1000000000001|1111111111111";
    // Two equally long ways round a wall across the middle columns, and a pocket with several ways in.
    private const string Walled = "1111111111111|1000000000001|1000000000001|1000011100001|1000010000001|1000010110001|1000010010001|1000010110001|1000010000001|1000011100001|1000000000001|1000000000001|1111111111111";
    /// <summary>
    /// There is a single way through: six corridors of 10 steps and five gaps of 2 make 70 steps,
    /// although the target is only 10 rows below the start. The search has to keep going far beyond
    /// its first estimate.
    /// </summary>
    private const string Serpentine = "1111111111111|1000000000001|1111111111101|1000000000001|1011111111111|1000000000001|1111111111101|1000000000001|1011111111111|1000000000001|1111111111101|1000000000001|1111111111111";

    /// <summary>
    /// The exact walks (floor coordinates, row.column) the hero takes on floors full of equally short
    /// choices: which one comes out is the neighbour order and the slot rule at work.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> PinnedWalks => new()
    {
        { Open13, "1.1", "11.11", false, "2.1 3.1 4.1 5.1 6.1 7.1 8.1 9.1 10.1 11.1 11.2 11.3 11.4 11.5 11.6 11.7 11.8 11.9 11.10 11.11" },
        { Open13, "11.11", "1.1", false, "10.11 9.11 8.11 7.11 6.11 5.11 4.11 3.11 2.11 1.11 1.10 1.9 1.8 1.7 1.6 1.5 1.4 1.3 1.2 1.1" },
        { Open13, "1.11", "11.1", false, "2.11 3.11 4.11 5.11 6.11 7.11 8.11 9.11 10.11 11.11 11.10 11.9 11.8 11.7 11.6 11.5 11.4 11.3 11.2 11.1" },
        { Open13, "6.6", "2.9", false, "6.7 5.7 4.7 3.7 2.7 2.8 2.9" },
        { Open13, "6.6", "6.6", false, "" },
        { Walled, "6.3", "6.10", false, "6.4 5.4 4.4 3.4 2.4 2.5 2.6 2.7 2.8 3.8 4.8 4.9 5.9 6.9 6.10" },
        { Walled, "6.10", "6.3", false, "6.9 5.9 4.9 4.8 3.8 2.8 2.7 2.6 2.5 2.4 3.4 4.4 5.4 6.4 6.3" },
        { Walled, "6.7", "1.11", false, "6.6 5.6 4.6 4.7 4.8 4.9 4.10 4.11 3.11 2.11 1.11" },
        { Walled, "11.11", "6.7", false, "10.11 9.11 9.10 9.9 9.8 8.8 8.7 8.6 7.6 6.6 6.7" },
        { Serpentine, "1.1", "11.1", false, "1.2 1.3 1.4 1.5 1.6 1.7 1.8 1.9 1.10 1.11 2.11 3.11 3.10 3.9 3.8 3.7 3.6 3.5 3.4 3.3 3.2 3.1 4.1 5.1 5.2 5.3 5.4 5.5 5.6 5.7 5.8 5.9 5.10 5.11 6.11 7.11 7.10 7.9 7.8 7.7 7.6 7.5 7.4 7.3 7.2 7.1 8.1 9.1 9.2 9.3 9.4 9.5 9.6 9.7 9.8 9.9 9.10 9.11 10.11 11.11 11.10 11.9 11.8 11.7 11.6 11.5 11.4 11.3 11.2 11.1" },
        { Open13, "1.1", "5.9", true, "2.2 3.3 4.4 5.5 5.6 5.7 5.8 5.9" },
        { Walled, "6.3", "6.10", true, "5.4 4.4 3.4 2.5 2.6 2.7 3.8 4.9 5.10 6.10" },
    };

    /// <summary>
    /// The last rows allow diagonal steps. On the walled map the walk goes from 3.4 to 2.5 although
    /// 3.5 is a wall, so a diagonal may pass the corner of a blocked cell.
    /// </summary>
    [Theory]
    [MemberData(nameof(PinnedWalks))]
    public void Walks_with_many_equal_choices_keep_their_exact_cells(string rows, string from, string to, bool diagonal, string expected)
    {
        // Reads "row.column", so "1.11" is row 1, column 11.
        static Point Cell(string s) => new(int.Parse(s.Split('.')[0]), int.Parse(s.Split('.')[1]));
        var map = Parse(rows.Split('|'));
        var (a, b) = (Cell(from), Cell(to));
        var astar = new AStar();
        var path = astar.GetPath(astar.Execute(map, a.y, a.x, b.y, b.x, 0, diagonal))!;
        Assert.Equal(expected, string.Join(" ", path.Select(p => $"{p.x}.{p.y}")));
    }

    [Fact]
    public void The_six_by_eight_map_gives_its_known_walk()
    {
        // Six rows by eight columns: a mix-up of the axes cannot hide as it could on a square map.
        // The target x 6, y 4 is row 4, column 6; swapped, it would lie outside the map.
        var map = Parse("11111111", "10011111", "11000111", "11011101", "11000001", "11111111");
        using var game = TestWorld.Build().Start(); // the game's one search belongs to its world
        var astar = KVZ.Manager.Singleton<AStar>.Instance;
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
        var node = astar.Execute(EmptyFloorMap(), 4, 4, 4, 4, 0, false);
        Assert.NotNull(node);
        // A missing parent marks the start of the chain. Since GetPath leaves the start out, the
        // walk is empty but not null, which tells "already there" from "no way".
        Assert.Null(node!.parent);
        Assert.Empty(astar.GetPath(node)!);
    }

    [Fact]
    public void An_unreachable_target_gives_none()
    {
        var astar = new AStar();
        var map = EmptyFloorMap();
        // Row 2, column 3 is the cell that the call below names as x 3, y 2.
        map[2, 3] = 1; // the target itself is blocked, right next to the start
        Assert.Null(astar.Execute(map, 2, 2, 3, 2, 0, false));
        Assert.Null(astar.GetPath(null));

        // A walled-in target: its own value is walkable, but every way to it is cut.
        map = EmptyFloorMap();
        // These are the four straight neighbours of (6, 6). With diagonals off, closing them is
        // enough to cut the cell off.
        map[5, 6] = map[7, 6] = map[6, 5] = map[6, 7] = 1;
        Assert.Null(astar.Execute(map, 1, 1, 6, 6, 0, false));
        // The search gives up only after every reachable cell has been taken from the open list,
        // so nothing is left in it.
        Assert.Equal(0, astar.openList.Count);
    }

    [Fact]
    public void Only_the_walkable_value_is_walked()
    {
        // With 7 as the walkable value, the 0 cells are walls.
        var map = Parse("0000", "0770", "0070", "0000");
        var astar = new AStar();
        var node = astar.Execute(map, 1, 1, 2, 2, 7, false);
        Assert.Equal(new[] { new Point(1, 2), new Point(2, 2) }, astar.GetPath(node));
    }

    private static int[] OpenCells(AStar.OpenTable t)
    {
        var list = new List<int>();
        // A vacated slot still counts in SlotCount but holds a negative cell, so it is skipped.
        // The result is in slot order, not in order of insertion.
        for (int i = 0; i < t.SlotCount; i++) if (t.CellAt(i) >= 0) list.Add(t.CellAt(i));
        return list.ToArray();
    }

    [Fact]
    public void The_open_table_reuses_the_newest_vacated_slot_and_takes_the_lowest_slot_on_a_tie()
    {
        var t = new AStar.OpenTable();
        // 169 is the cell count of a 13 × 13 floor. Add takes a cell and its f value and returns
        // the slot used.
        t.Clear(169);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { t.Add(11, 5), t.Add(22, 5), t.Add(33, 5) });
        t.RemoveSlot(1);
        t.RemoveSlot(0);
        // Newest vacated first (slot 0, then 1), then the next new slot.
        Assert.Equal(new[] { 0, 1, 3 }, new[] { t.Add(44, 5), t.Add(55, 5), t.Add(66, 5) });
        // Cell 33 was never removed and keeps slot 2, between the two reused slots and the new
        // one.
        Assert.Equal(new[] { 44, 55, 33, 66 }, OpenCells(t));
        Assert.Equal(4, t.Count);

        // Equal f: the lowest slot wins, whatever the order of insertion; a lower f wins outright.
        Assert.Equal(0, t.FindMinFn());
        // Replace changes the f value of a slot and leaves its cell alone: slot 2 drops from 5 to
        // 1 and still holds 33.
        t.Replace(2, 1);
        Assert.Equal(2, t.FindMinFn());
        Assert.Equal(33, t.CellAt(2));
    }

    [Fact]
    public void Beyond_a_floors_slots_and_f_values_the_open_table_keeps_its_order_and_clears()
    {
        // Beyond 64 slots and with f values beyond a floor's, the table finds its minimum by scanning.
        var t = new AStar.OpenTable();
        t.Clear(300);
        // The f values run from 1000 down to 994 and repeat every seven cells. The lowest, 994,
        // first appears at slot 6, so the tie rule must answer 6.
        for (int i = 0; i < 300; i++) Assert.Equal(i, t.Add(i, 1000 - i % 7));
        Assert.Equal(300, t.Count);
        Assert.Equal(6, t.FindMinFn());
        t.Replace(250, 3);
        Assert.Equal(250, t.FindMinFn());
        // With slot 250 gone, the minimum must fall back to the earlier tie at 994 and its lowest
        // slot, 6.
        t.RemoveSlot(250);
        Assert.Equal(6, t.FindMinFn());

        t.Clear(300);
        // After clearing, the minimum of an empty table is slot -1, and slots are handed out from
        // 0 again.
        Assert.Equal((0, 0, -1), (t.Count, t.SlotCount, t.FindMinFn()));
        Assert.Equal(0, t.Add(5, 3));
        Assert.Equal(0, t.FindMinFn());
    }

    [Fact]
    public void An_open_cell_is_reparented_only_by_a_strictly_cheaper_route()
    {
        // Starting on the target ends the request at once. It fixes the target used for estimates
        // and leaves the open list empty, so the cell added below gets slot 0.
        var astar = new AStar();
        // 13 columns: cell = row × 13 + column. Next to the start of a request whose target is (9, 9).
        astar.Execute(EmptyFloorMap(), 9, 9, 9, 9, 0, false);
        int cell = 5 * 13 + 5, first = 4 * 13 + 5, equal = 5 * 13 + 4, cheaper = 5 * 13 + 6;
        Assert.Null(astar.CellRecord(cell));

        astar.AddToOpenList(cell, 5, 5, first, 5);
        // The record reads slot, steps from the start, parent cell.
        Assert.Equal((0, 5, first), astar.CellRecord(cell));
        Assert.Equal(13, astar.openList.FnAt(0)); // 5 steps and 8 to go

        // An equal cost must not change the parent, or the pinned walks would come out
        // differently.
        astar.AddToOpenList(cell, 5, 5, equal, 5);
        Assert.Equal((0, 5, first), astar.CellRecord(cell));

        // Three steps beat five, so the parent changes and f falls to 3 + 8 = 11. The cell stays
        // in slot 0 and is not added a second time.
        astar.AddToOpenList(cell, 5, 5, cheaper, 3);
        Assert.Equal((0, 3, cheaper), astar.CellRecord(cell));
        Assert.Equal(11, astar.openList.FnAt(0));

        // A closed cell is never offered again, and a new request forgets every cell.
        var map = EmptyFloorMap();
        astar.Execute(map, 1, 1, 3, 1, 0, false);
        int start = 1 * 13 + 1;
        // Slot -1 marks a closed cell. Even an offer at cost 0 must leave it closed.
        Assert.Equal(-1, astar.CellRecord(start)!.Value.slot);
        astar.AddToOpenList(start, 1, 1, cheaper, 0);
        Assert.Equal(-1, astar.CellRecord(start)!.Value.slot);
        // This one-step request stays far from (1, 1), so a record still found there could only
        // come from the request before.
        astar.Execute(map, 5, 5, 6, 5, 0, false);
        Assert.Null(astar.CellRecord(start));
    }

    [Fact]
    public void A_diagonal_step_costs_one_like_a_straight_one()
    {
        var astar = new AStar();
        var node = astar.Execute(EmptyFloorMap(), 1, 1, 4, 4, 0, true);
        Assert.NotNull(node);
        // Three diagonal steps cost 3, where straight steps would need 6.
        Assert.Equal(3, node!.gn);
        Assert.Equal(new[] { new Point(2, 2), new Point(3, 3), new Point(4, 4) }, astar.GetPath(node));
    }

    [Fact]
    public void A_result_stays_whole_after_later_requests()
    {
        var astar = new AStar();
        var map = EmptyFloorMap();
        var first = astar.Execute(map, 1, 1, 3, 3, 0, false);
        var expected = astar.GetPath(first);
        astar.Execute(map, 11, 11, 1, 1, 0, false);
        astar.Execute(map, 2, 2, 9, 3, 0, false);
        // Requests that find nothing too, whose nodes the search may use again.
        var walled = EmptyFloorMap();
        // These two walls shut off the corner (11, 11), so each request for it visits the rest of
        // the floor and fails.
        walled[10, 11] = walled[11, 10] = 1;
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(astar.Execute(walled, 1, 1, 11, 11, 0, false));
            Assert.NotNull(astar.Execute(map, 11, 11, 2, 3, 0, false));
        }
        // The path is rebuilt from the old node, so a parent overwritten by a later request would
        // show up here.
        Assert.Equal(expected, astar.GetPath(first));
        Assert.Equal(new Point(3, 3), first!.point);
    }

    /// <summary>The empty floor with walls strewn over it, up to nearly half of its cells.</summary>
    private static int[,] RandomFloor(Random rnd)
    {
        var map = EmptyFloorMap();
        double density = rnd.NextDouble() * 0.45;
        // Only the inside is strewn with walls. The border stays closed, and Bfs relies on that.
        for (int i = 1; i <= 11; i++)
            for (int j = 1; j <= 11; j++)
                if (rnd.NextDouble() < density) map[i, j] = 1;
        return map;
    }

    /// <summary>Breadth-first distance in search coordinates, -1 when unreachable.</summary>
    private static int Bfs(int[,] map, Point from, Point to)
    {
        // The dictionary holds the distances and also marks visited cells, so each cell is queued
        // once.
        var dist = new Dictionary<Point, int> { [from] = 0 };
        var queue = new Queue<Point>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (p == to) return dist[p];
            foreach (var q in new[] { new Point(p.x - 1, p.y), new Point(p.x + 1, p.y), new Point(p.x, p.y - 1), new Point(p.x, p.y + 1) })
            {
                // No bounds check is needed while the border is blocked: a walk starting inside
                // never reaches an edge cell to expand.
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
        var rnd = new Random(20240601);
        // One search object serves all rounds, so state left over from an earlier request would
        // spoil a later one.
        var astar = new AStar();
        int found = 0, missed = 0;
        for (int round = 0; round < 400; round++)
        {
            var map = RandomFloor(rnd);
            var from = new Point(rnd.Next(1, 12), rnd.Next(1, 12)); // floor coordinates: x row, y column
            var to = new Point(rnd.Next(1, 12), rnd.Next(1, 12));
            // Both ends are opened after the walls are strewn, so a miss means there is no
            // connection, not a blocked end.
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
            Assert.Equal(expected, path.Count);
            var prev = from;
            foreach (var p in path)
            {
                // A sum of exactly 1 rules out jumps, diagonals and standing still.
                Assert.Equal(1, Math.Abs(p.x - prev.x) + Math.Abs(p.y - prev.y));
                Assert.Equal(0, map[p.x, p.y]);
                prev = p;
            }
            Assert.Equal(to, prev);
        }
        // Guards against a run that proves little: both outcomes must occur often enough among the
        // 400 floors.
        Assert.True(found > 50 && missed > 10, $"found {found}, missed {missed}");
    }
}
