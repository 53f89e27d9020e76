using KVZ.Tool;

namespace Game.Tests.Play;

/// <summary>
/// The game's path search against <see cref="ReferencePathSearch"/>: on floors full of equally short
/// choices, every request must give the same node chain (cells, f, g and h) and the same walk, or
/// nothing for both.
/// </summary>
public sealed class PathSearchAgreementTests
{
    private const int Size = 13; // a floor's path map: 11 × 11 cells inside a border of 1

    private delegate void Fill(int[,] map, Random rnd);

    /// <summary>Floors that are open ground (0) with walls (1), filled inside the border only.</summary>
    private static readonly (string name, Fill fill)[] Families =
    [
        ("empty", (_, _) => { }),
        ("strewn", (map, rnd) =>
        {
            double density = rnd.NextDouble() * 0.5;
            Inside((i, j) => { if (rnd.NextDouble() < density) map[i, j] = 1; });
        }),
        ("pillars", (map, rnd) =>
        {
            int period = rnd.Next(2, 4), a = rnd.Next(period), b = rnd.Next(period);
            Inside((i, j) => { if ((i + a) % period == 0 && (j + b) % period == 0 && rnd.Next(10) > 0) map[i, j] = 1; });
        }),
        ("stripes", (map, rnd) =>
        {
            int every = rnd.Next(2, 5), phase = rnd.Next(every);
            for (int i = 1; i <= 11; i++)
            {
                if ((i + phase) % every != 0) continue;
                for (int j = 1; j <= 11; j++) map[i, j] = 1;
                for (int gaps = rnd.Next(1, 3); gaps > 0; gaps--) map[i, rnd.Next(1, 12)] = 0;
            }
        }),
        ("comb", (map, rnd) =>
        {
            // Teeth hanging from the top, or from top and bottom in turn (a winding corridor).
            bool winding = rnd.Next(2) == 0;
            int phase = rnd.Next(2), length = rnd.Next(4, 11), tooth = 0;
            for (int j = 1; j <= 11; j++)
            {
                if ((j + phase) % 2 != 0) continue;
                bool fromBottom = winding && tooth++ % 2 == 1;
                int reach = winding ? 10 : length;
                for (int k = 0; k < reach; k++) map[fromBottom ? 11 - k : 1 + k, j] = 1;
            }
        }),
        ("rooms", (map, rnd) =>
        {
            // A walled room with no, one or two doorways: with none, what lies inside is cut off.
            int top = rnd.Next(1, 8), left = rnd.Next(1, 8);
            int bottom = rnd.Next(top + 2, 12), right = rnd.Next(left + 2, 12);
            var ring = new List<(int, int)>();
            Inside((i, j) =>
            {
                if (i < top || i > bottom || j < left || j > right) return;
                if (i == top || i == bottom || j == left || j == right) ring.Add((i, j));
            });
            foreach (var (i, j) in ring) map[i, j] = 1;
            for (int doors = rnd.Next(3); doors > 0; doors--)
            {
                var (i, j) = ring[rnd.Next(ring.Count)];
                map[i, j] = 0;
            }
        }),
    ];

    private static void Inside(Action<int, int> cell)
    {
        for (int i = 1; i <= 11; i++)
            for (int j = 1; j <= 11; j++) cell(i, j);
    }

    /// <summary>A floor of the family, turned and mirrored at random so that no direction is favoured.</summary>
    private static int[,] MakeFloor(Fill fill, Random rnd)
    {
        var drawn = new int[Size, Size];
        fill(drawn, rnd);
        int turn = rnd.Next(8);
        var map = new int[Size, Size];
        for (int i = 0; i < Size; i++)
        {
            for (int j = 0; j < Size; j++)
            {
                if (i == 0 || j == 0 || i == Size - 1 || j == Size - 1)
                {
                    map[i, j] = 1;
                    continue;
                }
                int r = (turn & 1) != 0 ? Size - 1 - i : i;
                int c = (turn & 2) != 0 ? Size - 1 - j : j;
                map[i, j] = (turn & 4) != 0 ? drawn[c, r] : drawn[r, c];
            }
        }
        return map;
    }

    [Fact]
    public void Every_request_on_tie_heavy_floors_gives_the_reference_node_chain_and_walk()
    {
        var rnd = new Random(23);
        var astar = new AStar();
        var tally = new Dictionary<string, int>();
        void Count(string what) => tally[what] = tally.GetValueOrDefault(what) + 1;

        foreach (var (name, fill) in Families)
        {
            for (int n = 0; n < 600; n++)
            {
                var floor = MakeFloor(fill, rnd);
                for (int k = 0; k < 6; k++)
                {
                    // Search coordinates: x column, y row. The start's own value is never read, so the
                    // hero may stand on a wall of the path map (a cell cleared since the floor was built).
                    var from = new Point(rnd.Next(1, 12), rnd.Next(1, 12));
                    var to = k == 0 && n % 4 == 0 ? from : new Point(rnd.Next(1, 12), rnd.Next(1, 12));
                    var map = (int[,])floor.Clone();
                    // The floor controller opens the target before it asks; now and then it is left shut.
                    bool opened = rnd.Next(8) > 0;
                    if (opened) map[to.y, to.x] = 0;
                    bool diagonal = rnd.Next(10) == 0;

                    var walk = AssertSameSearch(astar, map, from, to, diagonal, name);
                    Count(name);
                    if (from == to) Count("start on the target");
                    else if (walk != null) Count(!diagonal && ShortestWalks(map, from, to) > 1 ? "found among equals" : "found");
                    else Count(map[to.y, to.x] != 0 ? "target shut" : "target walled off");
                }
            }
        }

        var summary = string.Join(", ", tally.Select(t => $"{t.Key} {t.Value}"));
        Assert.True(tally["found among equals"] > 8_000, summary);
        Assert.True(tally["target walled off"] > 500, summary);
        Assert.True(tally["target shut"] > 300, summary);
        Assert.True(tally["start on the target"] > 500, summary);
    }

    [Fact]
    public void Walks_on_maps_larger_than_a_floor_follow_the_same_rule()
    {
        // More open points and larger f values than a floor ever has: the search must not depend on
        // a floor's size to keep its order.
        var rnd = new Random(7);
        var astar = new AStar();
        int longWalks = 0;
        for (int n = 0; n < 12; n++)
        {
            int rows = rnd.Next(20, 60), cols = rnd.Next(70, 110);
            var map = new int[rows, cols];
            for (int i = 0; i < rows; i++)
                for (int j = 0; j < cols; j++)
                    map[i, j] = i == 0 || j == 0 || i == rows - 1 || j == cols - 1 || rnd.NextDouble() < 0.2 ? 1 : 0;
            // From the left end to the right one, in search coordinates.
            var from = new Point(rnd.Next(1, 15), rnd.Next(1, rows - 1));
            var to = new Point(rnd.Next(cols - 15, cols - 1), rnd.Next(1, rows - 1));
            map[from.y, from.x] = map[to.y, to.x] = 0;
            if (AssertSameSearch(astar, map, from, to, diagonal: n % 3 == 2, "large")?.Count > 40) longWalks++;
        }
        Assert.True(longWalks >= 6, $"only {longWalks} walks of more than 40 cells");
    }

    /// <summary>
    /// Asks both searches (search coordinates) and fails unless their node chains and walks agree;
    /// returns the walk, or null when neither found one.
    /// </summary>
    private static List<Point>? AssertSameSearch(AStar astar, int[,] map, Point from, Point to, bool diagonal, string family)
    {
        var mine = astar.Execute(map, from.x, from.y, to.x, to.y, 0, diagonal);
        var expected = ReferencePathSearch.Execute(map, from.x, from.y, to.x, to.y, 0, diagonal);
        var chain = Chain(mine);
        var expectedChain = Chain(expected);
        var walk = astar.GetPath(mine);
        var expectedWalk = ReferencePathSearch.GetPath(expected);
        if (!chain.SequenceEqual(expectedChain) || (walk == null) != (expectedWalk == null)
            || (walk != null && !walk.SequenceEqual(expectedWalk!)))
        {
            Assert.Fail($"{family} map {Show(map)}, {(diagonal ? "diagonal " : "")}from {from} to {to}:\n"
                + $"  game      {string.Join(" ", chain)}\n  reference {string.Join(" ", expectedChain)}");
        }
        return walk;
    }

    // The target's chain back to the start: each node as (x, y) f/g/h.
    private static List<string> Chain(ANode? node)
    {
        var list = new List<string>();
        for (var n = node; n != null; n = n.parent) list.Add($"{n.point}{n.fn}/{n.gn}/{n.hn}");
        return list;
    }

    private static List<string> Chain(ReferencePathSearch.Node? node)
    {
        var list = new List<string>();
        for (var n = node; n != null; n = n.Parent) list.Add($"{n.Point}{n.Fn}/{n.Gn}/{n.Hn}");
        return list;
    }

    private static string Show(int[,] map) =>
        string.Join("|", Enumerable.Range(0, map.GetLength(0))
            .Select(i => string.Concat(Enumerable.Range(0, map.GetLength(1)).Select(j => map[i, j]))));

    /// <summary>How many different shortest 4-connected walks lead from the start to the target, counted up to 2.</summary>
    private static int ShortestWalks(int[,] map, Point from, Point to)
    {
        var steps = new Dictionary<Point, int> { [from] = 0 };
        var ways = new Dictionary<Point, int> { [from] = 1 };
        var queue = new Queue<Point>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            foreach (var q in new[] { new Point(p.x - 1, p.y), new Point(p.x + 1, p.y), new Point(p.x, p.y - 1), new Point(p.x, p.y + 1) })
            {
                if (map[q.y, q.x] != 0) continue;
                if (!steps.TryGetValue(q, out int s))
                {
                    steps[q] = steps[p] + 1;
                    ways[q] = ways[p];
                    queue.Enqueue(q);
                }
                else if (s == steps[p] + 1) ways[q] = Math.Min(2, ways[q] + ways[p]);
            }
        }
        return ways.GetValueOrDefault(to);
    }
}
