using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KVZ.Tool;

namespace KvzTower.Bench;

/// <summary>
/// The walk's path search on the floor's path map (13 × 13, border 1, the 11 × 11 inside open unless
/// walled), asked the way the floor controller asks it. The baseline of each case is a breadth-first
/// search over the same map with arrays made once: the least work any shortest-path answer needs.
/// </summary>
[MemoryDiagnoser]
// Short but not too short: a call takes microseconds and the machine is shared, so 20 iterations.
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PathSearchBenchmarks
{
    private readonly AStar astar = new();
    private readonly GridBfs bfs = new(13, 13);
    private readonly int[,] open = PathMaps.OpenFloor();
    private readonly int[,] serpentine = PathMaps.Serpentine();
    private readonly int[,] walledIn = PathMaps.WalledInCorner();

    [GlobalSetup]
    public void Check()
    {
        // A benchmark of a search that finds nothing would measure the wrong thing.
        int worst = astar.GetPath(astar.Execute(serpentine, PathMaps.SerpentineFrom.y, PathMaps.SerpentineFrom.x, PathMaps.SerpentineTo.y, PathMaps.SerpentineTo.x, 0, false))?.Count ?? -1;
        if (worst != PathMaps.SerpentineSteps || bfs.Steps(serpentine, PathMaps.SerpentineFrom, PathMaps.SerpentineTo) != worst)
            throw new InvalidOperationException($"The serpentine walk is {worst} steps, not {PathMaps.SerpentineSteps}");
        if (astar.Execute(walledIn, 1, 1, 11, 11, 0, false) != null || bfs.Steps(walledIn, new Point(1, 1), new Point(11, 11)) != -1)
            throw new InvalidOperationException("The walled-in corner can be reached");
        int typical = astar.GetPath(astar.Execute(open, 1, 1, 11, 11, 0, false))?.Count ?? -1;
        if (typical != 20 || bfs.Steps(open, new Point(1, 1), new Point(11, 11)) != 20)
            throw new InvalidOperationException($"The corner-to-corner walk is {typical} steps, not 20");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Worst: serpentine")]
    public int WorstBfs() => bfs.Steps(serpentine, PathMaps.SerpentineFrom, PathMaps.SerpentineTo);

    [Benchmark, BenchmarkCategory("Worst: serpentine")]
    public ANode? WorstAStarExecute() =>
        astar.Execute(serpentine, PathMaps.SerpentineFrom.y, PathMaps.SerpentineFrom.x, PathMaps.SerpentineTo.y, PathMaps.SerpentineTo.x, 0, false);

    [Benchmark, BenchmarkCategory("Worst: serpentine")]
    public List<Point>? WorstAStarExecuteAndPath() => astar.GetPath(WorstAStarExecute());

    [Benchmark(Baseline = true), BenchmarkCategory("Unreachable: walled-in corner")]
    public int UnreachableBfs() => bfs.Steps(walledIn, new Point(1, 1), new Point(11, 11));

    [Benchmark, BenchmarkCategory("Unreachable: walled-in corner")]
    public ANode? UnreachableAStarExecute() => astar.Execute(walledIn, 1, 1, 11, 11, 0, false);

    [Benchmark(Baseline = true), BenchmarkCategory("Typical: open floor corner to corner")]
    public int TypicalBfs() => bfs.Steps(open, new Point(1, 1), new Point(11, 11));

    [Benchmark, BenchmarkCategory("Typical: open floor corner to corner")]
    public ANode? TypicalAStarExecute() => astar.Execute(open, 1, 1, 11, 11, 0, false);

    [Benchmark, BenchmarkCategory("Typical: open floor corner to corner")]
    public List<Point>? TypicalAStarExecuteAndPath() => astar.GetPath(TypicalAStarExecute());
}

/// <summary>The path maps the search is measured on; 0 is open, 1 is wall, as on the floor's path map.</summary>
public static class PathMaps
{
    /// <summary>The floor with nothing on it.</summary>
    public static int[,] OpenFloor()
    {
        var map = new int[13, 13];
        for (int i = 0; i < 13; i++)
            for (int j = 0; j < 13; j++)
                map[i, j] = i == 0 || j == 0 || i == 12 || j == 12 ? 1 : 0;
        return map;
    }

    /// <summary>
    /// Walls across rows 2, 4, 6, 8 and 10 with one gap at alternate ends: the only way from the top-left
    /// cell to the bottom-left one runs along every open row. The target lies straight below the start,
    /// so the distance estimate points into the walls the whole way and the search opens every cell.
    /// </summary>
    public static int[,] Serpentine()
    {
        var map = OpenFloor();
        for (int row = 2; row <= 10; row += 2)
        {
            int gap = row % 4 == 2 ? 11 : 1;
            for (int col = 1; col <= 11; col++)
                if (col != gap) map[row, col] = 1;
        }
        return map;
    }

    /// <summary>
    /// The open floor with the bottom-right cell walled in: a tap there floods every cell the hero can
    /// reach before the search gives up, the most a single request can cost.
    /// </summary>
    public static int[,] WalledInCorner()
    {
        var map = OpenFloor();
        map[10, 11] = 1;
        map[11, 10] = 1;
        return map;
    }

    /// <summary>Row, column of the start and the target.</summary>
    public static readonly Point SerpentineFrom = new(1, 1);
    public static readonly Point SerpentineTo = new(11, 1);
    /// <summary>Six open rows of 10 steps along, and 5 gaps of 2 steps down.</summary>
    public const int SerpentineSteps = 70;

    public static int OpenCells(int[,] map)
    {
        int n = 0;
        foreach (var v in map) if (v == 0) n++;
        return n;
    }
}

/// <summary>Breadth-first search with 4 neighbours and arrays made once; the length of the shortest walk, or -1.</summary>
public sealed class GridBfs
{
    private readonly int rows, cols;
    private readonly int[] queue;
    private readonly int[] seen;
    private readonly int[] parent;
    private int stamp;

    public GridBfs(int rows, int cols)
    {
        this.rows = rows;
        this.cols = cols;
        queue = new int[rows * cols];
        seen = new int[rows * cols];
        parent = new int[rows * cols];
    }

    /// <param name="from">Row, column.</param>
    /// <param name="to">Row, column.</param>
    public int Steps(int[,] map, Point from, Point to)
    {
        stamp++;
        int start = from.x * cols + from.y, goal = to.x * cols + to.y;
        int head = 0, tail = 0;
        queue[tail++] = start;
        seen[start] = stamp;
        parent[start] = -1;
        while (head < tail)
        {
            int c = queue[head++];
            if (c == goal)
            {
                int steps = 0;
                for (int p = parent[c]; p >= 0; p = parent[p]) steps++;
                return steps;
            }
            int r = c / cols, k = c % cols;
            Visit(map, r - 1, k, c, ref tail);
            Visit(map, r + 1, k, c, ref tail);
            Visit(map, r, k - 1, c, ref tail);
            Visit(map, r, k + 1, c, ref tail);
        }
        return -1;
    }

    private void Visit(int[,] map, int r, int k, int from, ref int tail)
    {
        if (r < 0 || k < 0 || r >= rows || k >= cols || map[r, k] != 0) return;
        int c = r * cols + k;
        if (seen[c] == stamp) return;
        seen[c] = stamp;
        parent[c] = from;
        queue[tail++] = c;
    }
}
