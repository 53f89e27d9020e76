/*
 * Turns the reports of a benchmark run into pass-or-miss lines. Lines pools the reports, finds the
 * one for a target through Name, reads its mean time or its allocated bytes, and compares that
 * with the limit; Format words both numbers. It is a lazy iterator, so nothing is looked up until
 * the caller enumerates it.
 */
using System.Globalization;
using BenchmarkDotNet.Reports;

namespace KvzTower.Bench;

/// <summary>
/// The figures the game is held to, read from the summaries of a run: one line per target whose
/// benchmark ran, with the figure, the limit and "met" or "missed".
/// </summary>
public static class Targets
{
    private enum Measure { Time, Allocation }

    /// <summary>
    /// Limit is in BenchmarkDotNet's own units, nanoseconds for Time and bytes for Allocation, so
    /// 0.5e9 means half a second and prints as "500.00 ms".
    /// </summary>
    private sealed record Target(string Name, string Benchmark, Measure Measure, double Limit);

    private static readonly Target[] All =
    [
        new("tower checker, whole check of the shipped tower", "TowerCheckerBenchmarks.WholeCheck", Measure.Time, 0.5e9),
        new("tower checker, whole check of the shipped tower, allocated", "TowerCheckerBenchmarks.WholeCheck", Measure.Allocation, 100e6),
        new("tower checker, check from the game saved on floor 3", "TowerCheckerBenchmarks.CheckFromFloor3", Measure.Time, 50e6),
        new("path search, worst case (walled-in target)", "PathSearchBenchmarks.Unreachable_AStarExecute", Measure.Time, 5e3),
    ];

    public static IEnumerable<string> Lines(IEnumerable<Summary> summaries)
    {
        var reports = summaries.SelectMany(s => s.Reports).ToList();
        foreach (var target in All)
        {
            // Only the first match counts if a benchmark was reported more than once, and a target
            // without a report gets no line.
            var report = reports.FirstOrDefault(r => Name(r) == target.Benchmark);
            if (report == null) continue;
            // Stays null when the run left no statistics, which is reported below rather than
            // judged.
            double? figure = target.Measure == Measure.Time
                ? report.ResultStatistics?.Mean
                : report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase);
            if (figure == null)
            {
                yield return $"target {target.Name}: not measured (the benchmark failed)";
                continue;
            }
            // A figure equal to the limit is met; 620e6 against 0.5e9 gives "missed by 120.00 ms".
            string verdict = figure <= target.Limit
                ? "met"
                : $"missed by {Format(figure.Value - target.Limit, target.Measure)}";
            yield return $"target {target.Name}: {Format(figure.Value, target.Measure)}, at most {Format(target.Limit, target.Measure)}: {verdict}";
        }
    }

    private static string Name(BenchmarkReport r) =>
        r.BenchmarkCase.Descriptor.Type.Name + "." + r.BenchmarkCase.Descriptor.WorkloadMethod.Name;

    private static string Format(double value, Measure measure)
    {
        var c = CultureInfo.InvariantCulture;
        // Megabytes are decimal, 1e6 bytes.
        if (measure == Measure.Allocation) return (value / 1e6).ToString("0.0", c) + " MB";
        return value >= 1e9 ? (value / 1e9).ToString("0.000", c) + " s"
             : value >= 1e6 ? (value / 1e6).ToString("0.00", c) + " ms"
             : (value / 1e3).ToString("0.00", c) + " µs";
    }
}
