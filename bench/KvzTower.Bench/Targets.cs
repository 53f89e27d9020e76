using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;

namespace KvzTower.Bench;

/// <summary>
/// The figures the game is held to, read from the summaries of a run: one line per target whose
/// benchmarks ran, with the figure, the limit and "met" or "missed".
/// </summary>
public static class Targets
{
    private enum Measure
    {
        /// <summary>The mean time of one case.</summary>
        Time,
        /// <summary>Bytes allocated per operation; for a whole class, its dearest case.</summary>
        Allocation,
        /// <summary>The mean time of one case over the mean of another measured in the same run.</summary>
        Ratio,
    }

    /// <param name="Benchmark">"Class.Method", or "Class" for every case of a class.</param>
    private sealed record Target(string Name, string Benchmark, Measure Measure, double Limit, string? Baseline = null);

    private static readonly Target[] All =
    [
        new("tower checker, whole check of the shipped tower", "TowerCheckerBenchmarks.WholeCheck", Measure.Time, 0.5e9),
        new("tower checker, whole check of the shipped tower, allocated", "TowerCheckerBenchmarks.WholeCheck", Measure.Allocation, 100e6),
        new("tower checker, check from the game saved on floor 3", "TowerCheckerBenchmarks.CheckFromFloor3", Measure.Time, 50e6),
        new("path search, worst case (walled-in target)", "PathSearchBenchmarks.UnreachableAStarExecute", Measure.Time, 5e3),
        new("rewrite of CheckpointInfo.json against a direct write + flush + rename", "SaveRewriteBenchmarks.ProgressStoreRewrite", Measure.Ratio, 1.15,
            Baseline: "SaveRewriteBenchmarks.DirectWriteFlushAndRename"),
        new("rewrite of CheckpointInfo.json against a direct write + flush", "SaveRewriteBenchmarks.ProgressStoreRewrite", Measure.Ratio, 1.3,
            Baseline: "SaveRewriteBenchmarks.DirectWriteAndFlush"),
        new("floor screen, managed allocation per frame in steady state", "FrameBenchmarks", Measure.Allocation, 0),
        new("floor build (Init + InitGrid + its frame), allocated", "FloorBuildBenchmarks.InitAndInitGridThenFrame", Measure.Allocation, 256 * 1024),
        new("a step onto a key's commit against one write + flush of its bytes", "CommitBenchmarks.KeyStepCommit", Measure.Ratio, 1.3,
            Baseline: "CommitBenchmarks.OneWriteAndFlushOfTheKeyStepsBytes"),
        new("a plain step's commit against the single-file rewrite it replaced", "CommitBenchmarks.PlainStepCommit", Measure.Ratio, 1.0,
            Baseline: "CommitBenchmarks.PlainStepRewriteAsBefore"),
    ];

    public static IEnumerable<string> Lines(IEnumerable<Summary> summaries)
    {
        var reports = summaries.SelectMany(s => s.Reports).ToList();
        foreach (var target in All)
        {
            // A target whose benchmark was renamed would otherwise never be reported again.
            var missing = new[] { target.Benchmark, target.Baseline }.FirstOrDefault(b => b != null && !Exists(b));
            if (missing != null)
            {
                yield return $"target {target.Name}: not measured: the suite has no benchmark {missing}";
                continue;
            }
            var cases = reports.Where(r => Matches(r, target.Benchmark)).ToList();
            // A ratio is of two means of the same run and job.
            var baseline = target.Baseline == null || cases.Count == 0 ? null
                : reports.FirstOrDefault(r => Matches(r, target.Baseline) && r.BenchmarkCase.Job.Id == cases[0].BenchmarkCase.Job.Id);
            if (cases.Count == 0 || (target.Baseline != null && baseline == null)) continue; // filtered out of this run
            var (figure, margin, which) = Figure(target, cases, baseline);
            if (figure == null)
            {
                yield return $"target {target.Name}: not measured (the benchmark failed)";
                continue;
            }
            string verdict = figure <= target.Limit
                ? "met"
                : $"missed by {Format(figure.Value - target.Limit, target.Measure)}";
            // A disk shared with other work can move one case and not the other: say when the limit
            // lies inside the figure's 99.9 % interval, so that one run is not read as a verdict.
            if (Math.Abs(figure.Value - target.Limit) < margin) verdict += ", within the error";
            string error = margin > 0 ? " ± " + Format(margin, target.Measure) : "";
            yield return $"target {target.Name}: {Format(figure.Value, target.Measure)}{error}{which}, at most {Format(target.Limit, target.Measure)}: {verdict}";
        }
    }

    private static (double? figure, double margin, string which) Figure(Target target, List<BenchmarkReport> cases, BenchmarkReport? baseline)
    {
        switch (target.Measure)
        {
            case Measure.Time:
                var stats = cases[0].ResultStatistics;
                return (stats?.Mean, stats?.ConfidenceInterval.Margin ?? 0, "");
            case Measure.Ratio:
                var a = cases[0].ResultStatistics;
                var b = baseline!.ResultStatistics;
                if (a == null || b == null || b.Mean == 0) return (null, 0, "");
                double ratio = a.Mean / b.Mean;
                double relative = Math.Sqrt(Math.Pow(a.ConfidenceInterval.Margin / a.Mean, 2) + Math.Pow(b.ConfidenceInterval.Margin / b.Mean, 2));
                return (ratio, ratio * relative, "");
            default:
                var bytes = cases.Select(r => (r, bytes: r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase))).ToList();
                if (bytes.Any(x => x.bytes == null)) return (null, 0, "");
                var dearest = bytes.MaxBy(x => x.bytes!.Value);
                var d = dearest.r.BenchmarkCase;
                return (dearest.bytes, 0, cases.Count == 1 ? ""
                    : bytes.All(x => x.bytes == dearest.bytes) ? $" in each of {cases.Count} cases"
                    : $" ({d.Descriptor.WorkloadMethod.Name} {d.Parameters.DisplayInfo}, the dearest of {cases.Count} cases)");
        }
    }

    private static bool Matches(BenchmarkReport r, string benchmark)
    {
        var d = r.BenchmarkCase.Descriptor;
        return benchmark == d.Type.Name || benchmark == d.Type.Name + "." + d.WorkloadMethod.Name;
    }

    private static bool Exists(string benchmark)
    {
        var parts = benchmark.Split('.');
        var type = typeof(Targets).Assembly.GetTypes().FirstOrDefault(t => t.Name == parts[0]);
        if (type == null) return false;
        var methods = type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() != null);
        return parts.Length == 1 ? methods.Any() : methods.Any(m => m.Name == parts[1]);
    }

    private static string Format(double value, Measure measure)
    {
        var c = CultureInfo.InvariantCulture;
        return measure switch
        {
            Measure.Ratio => value.ToString("0.00", c) + "x",
            Measure.Allocation => value >= 1e6 ? (value / 1e6).ToString("0.0", c) + " MB" : value.ToString("0", c) + " B",
            _ => value >= 1e9 ? (value / 1e9).ToString("0.000", c) + " s"
               : value >= 1e6 ? (value / 1e6).ToString("0.00", c) + " ms"
               : (value / 1e3).ToString("0.00", c) + " µs",
        };
    }
}
