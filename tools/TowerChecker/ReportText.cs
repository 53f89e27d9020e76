/*
 * Turns a finished check report into console lines without printing anything itself. Lines fills
 * one list from top to bottom: header, counts and optional maps, warnings before errors, then the
 * winning route or the furthest attempt where there is one, and the verdict last. Sections whose
 * data is null are left out, so a report without a configuration still gives a header and a
 * verdict.
 */
using KVZ.Solver;

namespace TowerChecker
{
    /// <summary>The checker's report as printed on the console.</summary>
    public static class ReportText
    {
        public static List<string> Lines(CheckReport report, string source, bool maps = false)
        {
            string start = report.From is { } saved ? $", from the saved game on floor {saved.Floor}" : "";
            var lines = new List<string> { $"Checking {source} (top floor {report.TopFloor}{start})" };
            if (report.Config is { } config)
            {
                lines.Add($"{config.Floors.Count} floor(s), {config.Enemies.Count} enemies, {config.Treasures.Count} treasures, {config.Doors.Count} doors.");
                if (maps)
                    for (int i = 0; i < config.Floors.Count; i++)
                        if (config.Floors[i] is { } floor)
                        {
                            lines.Add($"Floor {i + 1}:");
                            // The hero is passed for the first floor alone, and only when the
                            // configuration has one; other floors get null.
                            lines.AddRange(MapText.Lines(floor, i == 0 && config.HasHero ? config.Hero : null).Select(l => "  " + l));
                        }
            }
            foreach (var p in report.Warnings) lines.Add(p.ToString());
            foreach (var p in report.Errors) lines.Add(p.ToString());

            if (report.Replay is { Won: true } replay && report.Search is { } search)
            {
                int steps = replay.Moves.Count(m => m.Move is StepMove);
                int taps = replay.Moves.Count(m => m.Move is TapMove);
                // Whatever is neither a step nor a tap counts as a purchase: 40 moves with 35
                // steps and 2 taps give 3. A new kind of move would be counted here too.
                int buys = replay.Moves.Count - steps - taps;
                lines.Add($"Winning route: {steps} steps, {(taps > 0 ? $"{taps} taps, " : "")}{buys} purchases.");
                lines.AddRange(RouteText.Lines(replay).Select(l => "  " + l));
                lines.Add("Left at the end: " + TowerCheck.Describe(replay.Hero));
                lines.Add($"Search: {search.Method}, {search.Expanded} states expanded, {search.Elapsed.TotalSeconds:0.00} s");
            }
            // A route that exists but did not win prints neither this section nor the one above.
            if (report.Route == null && report.Search?.Furthest is { } furthest)
            {
                lines.Add("The furthest attempt arrived:");
                foreach (var (floor, hero) in furthest.Arrivals)
                    lines.Add($"  on floor {floor} with {hero}");
                lines.Add($"  and got stuck on floor {furthest.Floor} with {furthest.Hero}");
            }
            int errors = report.Errors.Count();
            lines.Add(report.Passed
                ? "RESULT: valid and winnable"
                : $"RESULT: FAILED, {errors} problem(s)");
            return lines;
        }
    }
}
