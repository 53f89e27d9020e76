#if TOWER_CHECKER
using System.Diagnostics;
using System.Globalization;
using KVZ.Manager;
using KVZ.Rules;
using KVZ.Solver;
using TowerChecker;

namespace KvzTower.Bench;

/// <summary>
/// The hint's labelled states: seeded random play on the shipped tower (<see cref="RandomPlay"/>), each
/// state labelled by whether a far wider search than the hint's wins from it. "label" writes the set;
/// "measure" runs the hint's own check from each state and prints how many winnable states it finds a
/// route from, its times and the memory of its tables against the targets, met or missed; "beams"
/// times every beam of the hint's search from each won state, for weighing where the time goes.
/// </summary>
public static class HintStates
{
    /// <summary>The wide search of the labels: beams up to 2560 states wide, a complete search of four million, ten minutes, 2 GiB.</summary>
    private static readonly SearchOptions Wide = new()
    {
        BeamWidths = [10, 20, 40, 80, 160, 320, 640, 1280, 2560],
        ExactBudget = 4_000_000,
        TimeLimit = TimeSpan.FromMinutes(10),
        MemoryLimit = 2L << 30,
    };

    public static int Label(int count, int parallel)
    {
        var config = Config();
        var lines = new string[count];
        Parallel.For(1, count + 1, new ParallelOptions { MaxDegreeOfParallelism = parallel }, seed =>
        {
            int presses = RandomPlay.Presses(seed);
            var state = RandomPlay.State(config, KVZ.Tool.GameRules.TopFloor, seed, presses);
            var clock = Stopwatch.StartNew();
            string label = "unknown", how;
            var wide = RouteSolver.Run(SolverTower.FromState(state), Wide);
            if (wide.Found && RoutePlan.Wins(state, wide.Route)) (label, how) = ("won", wide.Method);
            else if (wide.Exhausted) (label, how) = ("lost", "every state looked at");
            else how = (wide.Method.Length > 0 ? wide.Method : "nothing found") + $", {wide.Expanded} states";
            lines[seed - 1] = string.Create(CultureInfo.InvariantCulture, $"{seed} {presses} {label} # {how}, {clock.Elapsed.TotalSeconds:F1} s");
            Console.Error.WriteLine(lines[seed - 1]);
        });
        Console.WriteLine("# The hint's test states: seed, presses of random play from a new game (TowerChecker.RandomPlay), and");
        Console.WriteLine("# won (a route replays to the top), lost (every state looked at) or unknown (the wide search found none).");
        Console.WriteLine($"# Made by: dotnet run -c Release --project bench/KvzTower.Bench -- hint-states label {count} {parallel}");
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Every beam of the hint's search from every won state, each timed, found or not (wider ones go
    /// on after the first route): one line per state and beam, for weighing orders of the beams.
    /// </summary>
    public static int Beams(int parallel)
    {
        var config = Config();
        var won = Read(Path.Combine("tests", "Tools.Tests", "Data", "hint-states.txt")).Where(s => s.Label == "won").ToList();
        var every = new SearchOptions
        {
            BeamWidths = RouteHints.HintSearch.BeamWidths,
            ShortcutsBeside = true,
            PolishBeams = 100,
            TimeLimit = TimeSpan.FromMinutes(5),
            MemoryLimit = 1L << 30,
        };
        RouteSolver.Run(SolverTower.FromState(RandomPlay.State(config, KVZ.Tool.GameRules.TopFloor, 1, 0)), every);
        Parallel.ForEach(won, new ParallelOptions { MaxDegreeOfParallelism = parallel }, s =>
        {
            var state = RandomPlay.State(config, KVZ.Tool.GameRules.TopFloor, s.Seed, s.Presses);
            var result = RouteSolver.Run(SolverTower.FromState(state), every);
            double beams = result.Beams.Sum(b => b.Elapsed.TotalMilliseconds);
            var text = new System.Text.StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"{s.Seed} exact {result.Elapsed.TotalMilliseconds - beams:F2}\n");
            foreach (var b in result.Beams)
                text.Append(CultureInfo.InvariantCulture, $"{s.Seed} {b.Width} {(b.Shortcuts ? 1 : 0)} {b.Elapsed.TotalMilliseconds:F2} {b.Expanded} {(b.Found ? 1 : 0)} {(b.OutOfRoom ? 1 : 0)}\n");
            lock (won) Console.Write(text);
        });
        return 0;
    }

    private static List<(int Seed, int Presses, string Label)> Read(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split(' ')).Select(p => (Seed: int.Parse(p[0], CultureInfo.InvariantCulture), Presses: int.Parse(p[1], CultureInfo.InvariantCulture), Label: p[2]))
            .ToList();

    public static int Measure(string path)
    {
        var config = Config();
        var set = Read(path);
        var won = set.Where(s => s.Label == "won").ToList();
        // One warm-up, then each state in turn on this thread, as the window's search thread runs them.
        RouteSolver.Run(SolverTower.FromState(RandomPlay.State(config, KVZ.Tool.GameRules.TopFloor, 1, 0)), RouteHints.HintSearch);
        var times = new List<double>();
        long mostBytes = 0;
        int found = 0, wrong = 0;
        var missed = new List<int>();
        var slow = new List<(double Ms, int Seed, string Method)>();
        long mostGrowth = 0, mostLeft = 0;
        foreach (var (seed, presses, _) in won)
        {
            var state = RandomPlay.State(config, KVZ.Tool.GameRules.TopFloor, seed, presses);
            var tower = SolverTower.FromState(state);
            // The resident memory a search adds: its peak above what stood before, and what it leaves once collected.
            long before = Resident(out _, reset: true);
            var clock = Stopwatch.StartNew();
            var result = RouteSolver.Run(tower, RouteHints.HintSearch);
            clock.Stop();
            Resident(out long peak, reset: false);
            long after = Resident(out _, reset: false);
            mostGrowth = Math.Max(mostGrowth, peak - before);
            mostLeft = Math.Max(mostLeft, after - before);
            bool wins = result.Found && RoutePlan.Wins(state, result.Route);
            times.Add(clock.Elapsed.TotalMilliseconds);
            slow.Add((clock.Elapsed.TotalMilliseconds, seed, result.Method));
            mostBytes = Math.Max(mostBytes, result.TableBytes);
            if (wins) found++;
            else missed.Add(seed);
            if (result.Found && !wins) wrong++;
        }
        Console.WriteLine($"states: {set.Count} ({won.Count} won, {set.Count(s => s.Label == "lost")} lost, {set.Count(s => s.Label == "unknown")} unknown); {Environment.ProcessorCount} cores, load {Load()}");
        RouteTargets("from the won states", found, won.Count, wrong);
        TimeTargets("hint search", times);
        Console.WriteLine($"target state tables of one search, most: {mostBytes / 1048576.0:F1} MiB, at most 64 MiB: {(mostBytes <= 64L << 20 ? "met" : "missed")}");
        MemoryTarget("one search", mostGrowth, mostLeft);
        if (missed.Count > 0) Console.WriteLine("  no route from seeds: " + string.Join(' ', missed));
        Console.WriteLine("  slowest:");
        foreach (var (ms, seed, method) in slow.OrderByDescending(t => t.Ms).Take(8))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    seed {seed}: {ms:F0} ms, {method}"));
        return 0;
    }

    /// <summary>The least time between two presses in the window: a step's walk holds the floor screen's mask for 0.2 s.</summary>
    private static readonly TimeSpan PressGap = TimeSpan.FromSeconds(0.2);

    /// <summary>
    /// The hint as the window meets it: from a new game, each won state's random play is pressed again,
    /// and after every press the floor screen's own check (<see cref="RouteCheck"/>) runs to its end
    /// with the route it kept from the check before, as for a player who waits for each step to be
    /// checked. The checks up to the last press run on several threads; then, one state after another on
    /// this thread, what a player who presses H right after his last move waits for is timed two ways:
    /// the check of the last state made when it is pressed, and the wait left when the floor screen
    /// works out the answers one press away as soon as the state before is checked (its check timed
    /// afresh from that press, then <see cref="RouteCheck.Ahead"/> until the last state's answer), for a
    /// last press that comes as soon as the window takes one and, besides, a little later. An answer not
    /// ready by the press is checked afresh, as the floor screen does.
    /// </summary>
    public static int Chain(string path, int parallel)
    {
        var config = Config();
        var set = Read(path);
        var won = set.Where(s => s.Label == "won").ToList();
        var chains = new (TowerState Last, TowerState? Before, RoutePlan? KnownBefore, RoutePlan? Known, int Presses, int[] Sources)[won.Count];
        Parallel.For(0, won.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            // The new game first: the floor screen checks it as it opens.
            var states = RandomPlay.Play(config, KVZ.Tool.GameRules.TopFloor, won[i].Seed, won[i].Presses).ToList();
            RoutePlan? known = null, knownBefore = null;
            var sources = new int[3];
            for (int p = 0; p + 1 < states.Count; p++)
            {
                var answer = RouteCheck.Find(states[p], known, CancellationToken.None);
                if (p > 0) sources[(int)answer.Source]++;
                knownBefore = known;
                known = RouteCheck.Keep(known, answer);
            }
            chains[i] = (states[^1], states.Count > 1 ? states[^2] : null, knownBefore, known, states.Count - 1, sources);
        });
        // A warm-up of the search and of the replays, then each chain's last press alone.
        RouteCheck.Find(RandomPlay.State(config, KVZ.Tool.GameRules.TopFloor, 2, 40), null, CancellationToken.None);
        var pressed = new List<double>();
        var ahead = new List<(double Fresh, TimeSpan? ReadyAt, bool SameAsBefore)>();
        double lookup = 0;
        var slow = new List<(double Ms, int Seed, RouteSource Source)>();
        var last = new int[3];
        int found = 0, wrong = 0;
        long mostGrowth = 0, mostLeft = 0;
        var missed = new List<int>();
        for (int i = 0; i < won.Count; i++)
        {
            var (state, before, knownBefore, known, _, _) = chains[i];
            long rss = Resident(out _, reset: true);
            var clock = Stopwatch.StartNew();
            var answer = RouteCheck.Find(state, known, CancellationToken.None);
            clock.Stop();
            Resident(out long peak, reset: false);
            long after = Resident(out _, reset: false);
            mostGrowth = Math.Max(mostGrowth, peak - rss);
            mostLeft = Math.Max(mostLeft, after - rss);
            double fresh = clock.Elapsed.TotalMilliseconds;
            pressed.Add(fresh);
            last[(int)answer.Source]++;
            bool wins = answer.Route != null && RoutePlan.Wins(state, answer.Route.Moves);
            if (wins) found++;
            else missed.Add(won[i].Seed);
            if (answer.Route != null && !wins) wrong++;

            // When the answer is ready with the answers worked out ahead: the state before checked from
            // its press, then the answers one press away from it, until this one's.
            TimeSpan? readyAt = null;
            bool sameAsBefore = false;
            if (before != null)
            {
                clock.Restart();
                RouteCheck.Find(before, knownBefore, CancellationToken.None);
                readyAt = clock.Elapsed;
                sameAsBefore = RoutePlan.SameGame(state, before);
                if (!sameAsBefore)
                {
                    var next = RouteCheck.Likely(before);
                    int at = next.FindIndex(s => RoutePlan.SameGame(s, state));
                    readyAt = null;
                    using var done = new CancellationTokenSource();
                    try
                    {
                        if (at >= 0)
                            RouteCheck.Ahead(next, known, (k, _) =>
                            {
                                if (k != at) return;
                                readyAt = clock.Elapsed;
                                done.Cancel();
                            }, done.Token);
                    }
                    catch (OperationCanceledException) { }
                    // Ready when pressed, the floor screen only looks it up.
                    var look = Stopwatch.StartNew();
                    next.FindIndex(s => RoutePlan.SameGame(s, state));
                    lookup = Math.Max(lookup, look.Elapsed.TotalMilliseconds);
                }
            }
            ahead.Add((fresh, readyAt, sameAsBefore));
            slow.Add((fresh, won[i].Seed, answer.Source));
        }
        var every = new int[3];
        foreach (var c in chains) for (int k = 0; k < 3; k++) every[k] += c.Sources[k];
        // The wait at the press, for a last press that comes this long after the one before: nothing but
        // the look-up when the answer was ready, what is left of the check before when the press
        // changed nothing, a check afresh otherwise.
        List<double> Waits(TimeSpan gap) => ahead.ConvertAll(a =>
            a.SameAsBefore ? Math.Max(0, (a.ReadyAt!.Value - gap).TotalMilliseconds)
            : a.ReadyAt is { } r && r <= gap ? lookup : a.Fresh);
        Console.WriteLine($"chains: {won.Count} won states of {set.Count}, pressed again from a new game ({chains.Sum(c => c.Presses)} presses); {Environment.ProcessorCount} cores, load {Load()}");
        Console.WriteLine($"  checks after the presses before the last: {every[0]} kept, {every[1]} rejoined, {every[2]} searched");
        Console.WriteLine($"  checks after the last press: {last[0]} kept, {last[1]} rejoined, {last[2]} searched");
        RouteTargets("after the last press from the won states", found, won.Count, wrong);
        TimeTargets("hint after the last press, checked when pressed", pressed);
        TimeTargets($"hint after the last press {PressGap.TotalSeconds:F1} s after the one before, with the answers worked out ahead", Waits(PressGap));
        foreach (double seconds in new[] { 0.2, 0.5, 1, 2, 5 })
        {
            var gap = TimeSpan.FromSeconds(seconds);
            var waits = Waits(gap);
            var (g95, gWorst, gMedian) = Spread(waits);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the last press {seconds:F1} s after the one before: 95th percentile {g95:F1} ms, worst {gWorst:F1} ms (median {gMedian:F1} ms); ready when pressed {ahead.Count(a => !a.SameAsBefore && a.ReadyAt is { } r && r <= gap)}"));
        }
        MemoryTarget("one check", mostGrowth, mostLeft);
        if (missed.Count > 0) Console.WriteLine("  no route from seeds: " + string.Join(' ', missed));
        Console.WriteLine("  slowest checks when pressed:");
        foreach (var (ms, seed, source) in slow.OrderByDescending(t => t.Ms).Take(8))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    seed {seed}: {ms:F1} ms, {source}"));
        return 0;
    }

    private static void RouteTargets(string from, int found, int of, int wrong)
    {
        double share = 100.0 * found / of;
        Console.WriteLine($"target route found {from}: {found} of {of} = {share:F1} %, at least 99 %: {(share >= 99 ? "met" : "missed")}");
        Console.WriteLine($"target every route named replays to the top: {wrong} that do not: {(wrong == 0 ? "met" : "missed")}");
    }

    private static void TimeTargets(string what, List<double> times)
    {
        var (p95, worst, median) = Spread(times);
        Console.WriteLine($"target {what}, 95th percentile: {p95:F1} ms (median {median:F1} ms), at most 100 ms: {(p95 <= 100 ? "met" : "missed")}");
        Console.WriteLine($"target {what}, worst: {worst:F1} ms, at most 300 ms: {(worst <= 300 ? "met" : "missed")}");
    }

    private static void MemoryTarget(string what, long mostGrowth, long mostLeft) =>
        Console.WriteLine($"target resident memory {what} adds, most: {mostGrowth / 1048576.0:F1} MiB, at most 64 MiB: {(mostGrowth <= 64L << 20 ? "met" : "missed")}; left after it once collected: at most {mostLeft / 1048576.0:F1} MiB");

    private static (double P95, double Worst, double Median) Spread(List<double> times)
    {
        var sorted = times.Order().ToList();
        return (sorted[(int)Math.Ceiling(sorted.Count * 0.95) - 1], sorted[^1], sorted[sorted.Count / 2]);
    }

    /// <summary>
    /// The process's resident bytes after a full collection (VmRSS) and its peak since the last reset
    /// (VmHWM), which a reset sets back to the present (Linux's clear_refs).
    /// </summary>
    private static long Resident(out long peak, bool reset)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        if (reset) File.WriteAllText("/proc/self/clear_refs", "5");
        long rss = 0;
        peak = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
        }
        return rss;
    }

    private static long Kilobytes(string line) => 1024 * long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static TowerConfig Config()
    {
        var report = TowerCheck.RunFile(ShippedTower.ConfigPath);
        return report.Config ?? throw new InvalidOperationException("the shipped tower does not load");
    }

    private static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "(unknown)"; }
    }
}
#endif
