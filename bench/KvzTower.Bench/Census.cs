/*
 * Prints the bytes an AStar search allocates on three maps, also expressed as a number of ANode
 * objects. PathSearch first measures the size of one node, then hands it to Report with a single
 * AStar shared by all three maps, whose reused tables are therefore already grown when the later
 * maps run.
 */
using KVZ.Tool;

namespace KvzTower.Bench;

/// <summary>Allocation counts that BenchmarkDotNet's bytes per operation are read against.</summary>
public static class Census
{
    public static void PathSearch()
    {
        var astar = new AStar();
        long nodeSize = Measure(() => _ = new ANode());
        Console.WriteLine($"one search node: {nodeSize} B");
        Report("worst: serpentine", PathMaps.Serpentine(), PathMaps.SerpentineFrom, PathMaps.SerpentineTo, astar, nodeSize);
        Report("typical: open floor corner to corner", PathMaps.OpenFloor(), new Point(1, 1), new Point(11, 11), astar, nodeSize);
        Report("unreachable: walled-in corner", PathMaps.WalledInCorner(), new Point(1, 1), new Point(11, 11), astar, nodeSize);
    }

    private static void Report(string name, int[,] map, Point from, Point to, AStar astar, long nodeSize)
    {
        // The first calls grow the reused tables and compile the code; they are not what a walk pays.
        for (int i = 0; i < 100; i++) astar.GetPath(astar.Execute(map, from.y, from.x, to.y, to.x, 0, false));
        long execute = Measure(() => astar.Execute(map, from.y, from.x, to.y, to.x, 0, false));
        long withPath = Measure(() => astar.GetPath(astar.Execute(map, from.y, from.x, to.y, to.x, 0, false)));
        // GetPath gives null when there is no route; -1 marks that, so it prints as "no walk" and
        // not as a walk of 0 steps.
        int steps = astar.GetPath(astar.Execute(map, from.y, from.x, to.y, to.x, 0, false))?.Count ?? -1;
        Console.WriteLine($"{name}: {PathMaps.OpenCells(map)} open cells, {(steps < 0 ? "no walk" : $"walk of {steps} steps")}; " +
                          $"Execute allocates {execute} B = {execute / (double)nodeSize:0.#} nodes; with GetPath {withPath} B");
    }

    /// <summary>
    /// The first, uncounted run absorbs one-time allocations. Only the current thread's bytes are
    /// counted, so the action must do its work on this thread.
    /// </summary>
    private static long Measure(Action action)
    {
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
