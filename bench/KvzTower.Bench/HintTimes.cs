#if TOWER_CHECKER
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using KVZ.Manager;
using KVZ.Solver;
using TowerChecker;

namespace KvzTower.Bench;

/// <summary>
/// The time of a hint's search (the warning's is the same) from every state of the checker's winning
/// route on the shipped tower (the game as saved after each of its moves): median, 90th percentile and
/// worst of the wall clock and of the searching thread's CPU time, how many states each found a route
/// from, the slowest states and the machine's load. One warm-up search first. The CPU time is the work
/// itself; on a busy machine the wall time also holds the waits for a core.
/// </summary>
public static class HintTimes
{
    private sealed record Timing(int Move, SavedGame State, double WallMs, double CpuMs, SolverResult Result);

    public static int Run()
    {
        var report = TowerCheck.RunFile(ShippedTower.ConfigPath);
        if (!report.Passed) throw new InvalidOperationException("The shipped tower does not pass the checker");
        var config = report.Config!;
        var states = RouteReplay.Saves(config, report.TopFloor, report.Route!).ToList();
        string loadBefore = Load();
        Search(states[0], config);
        var timings = new List<Timing>();
        foreach (var state in states)
        {
            double cpu = ThreadCpuMs();
            var clock = Stopwatch.StartNew();
            var result = Search(state, config);
            timings.Add(new Timing(timings.Count + 1, state, clock.Elapsed.TotalMilliseconds, ThreadCpuMs() - cpu, result));
        }
        var wall = timings.Select(t => t.WallMs).Order().ToList();
        var cpuMs = timings.Select(t => t.CpuMs).Order().ToList();
        Console.WriteLine($"hint: {states.Count} states, route found from {timings.Count(t => t.Result.Found)}; load average {loadBefore} before, {Load()} after, {Environment.ProcessorCount} cores");
        Console.WriteLine($"  wall: median {Median(wall):F1} ms, 90th percentile {Tenth(wall):F1} ms, worst {wall[^1]:F1} ms");
        Console.WriteLine($"  CPU of the search's thread: median {Median(cpuMs):F1} ms, 90th percentile {Tenth(cpuMs):F1} ms, worst {cpuMs[^1]:F1} ms, {cpuMs.Sum() / 1000:F1} s in all");
        Console.WriteLine("  slowest by wall:");
        foreach (var t in timings.OrderByDescending(t => t.WallMs).Take(5))
            Console.WriteLine($"    move {t.Move} (floor {t.State.Floor}, row {t.State.Hero.posX}, column {t.State.Hero.posY}): {t.WallMs:F1} ms wall, {t.CpuMs:F1} ms CPU, " +
                              $"{t.Result.Expanded} states expanded, {t.Result.Method}");
        return 0;
    }

    private static double Median(List<double> sorted) => sorted[sorted.Count / 2];
    private static double Tenth(List<double> sorted) => sorted[sorted.Count * 9 / 10];

    // One set of state arrays for all the searches, as the floor screen keeps one.
    private static readonly SearchBuffers Buffers = new();

    private static SolverResult Search(SavedGame state, TowerConfig config) =>
        RouteSolver.Run(SolverTower.FromState(state.Hero, state.Floors, state.Floor, config.Enemies, config.Treasures, config.Doors), RouteHints.HintSearch, Buffers);

    private static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "(unknown)"; }
    }

    // The calling thread's CPU time, to the nanosecond where the system keeps it so (Linux); elsewhere the process's.
    private static double ThreadCpuMs()
    {
        if (OperatingSystem.IsLinux() && clock_gettime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
#endif
