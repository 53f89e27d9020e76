/*
 * Runs the checker from the command line: it reads the options, loads a saved game if one is
 * named, has TowerCheck.RunFile check the tower and search a route, then prints the report. The
 * route files are written last, from the finished report. Exit code 2 means a bad command line, 1
 * a missing tower file, an unreadable save or a failed check, and 0 a pass, shown help or a
 * generated tower.
 */
using KVZ.Solver;
using KVZ.Tool;
using TowerChecker;

// The word itself is cut off, since Generate.Run rejects any argument it does not know.
if (args.Length > 0 && args[0] == "generate") return Generate.Run(args[1..]);

const string Usage =
    "usage: TowerChecker generate --seed <n> [--floors <k>] --out <tower.json>\n" +
    "  writes a new tower, proven winnable, in the configuration's format\n" +
    "usage: TowerChecker <kvz.json> [--route-json <file>] [--run-file <file>] [--top-floor <n>] [--maps] [--time-limit <seconds>] [--beam <width,width,...>] [--polish <beams>]\n" +
    "                    [--from-save <save folder> [--floor <n>]]\n" +
    "  checks the tower and searches a winning route from a new game, or from the game saved in the folder\n" +
    "  (on the floor its preferences name, or the one given); exit code 0 when valid and winnable";

string? path = null, routeJson = null, runFile = null, saveFolder = null;
int? floor = null;
int topFloor = GameRules.TopFloor;
int[]? beams = null;
// Taken from SearchOptions so that leaving out --polish keeps the search's own default.
int polish = new SearchOptions().PolishBeams;
double timeLimit = 50;
bool maps = false;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    try
    {
        switch (a)
        {
            case "--route-json": routeJson = Next(); break;
            case "--run-file": runFile = Next(); break;
            case "--top-floor": topFloor = int.Parse(Next()); break;
            case "--time-limit": timeLimit = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            // "40,80" becomes the widths 40 and 80; an empty item, as in "40,", fails to parse and
            // ends with the usage text.
            case "--beam": beams = Next().Split(',').Select(int.Parse).ToArray(); break;
            case "--polish": polish = int.Parse(Next()); break;
            case "--from-save": saveFolder = Next(); break;
            case "--floor": floor = int.Parse(Next()); break;
            case "--maps": maps = true; break;
            case "-h" or "--help": Console.WriteLine(Usage); return 0;
            default:
                // Values of options never get here, as Next has already stepped over them, so only
                // one bare argument, the tower's path, is accepted.
                if (a.StartsWith('-') || path != null) throw new ArgumentException($"unexpected argument {a}");
                path = a;
                break;
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
// --floor picks a floor of the saved game, so it is refused without --from-save.
if (path == null || (floor != null && saveFolder == null))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
if (!File.Exists(path))
{
    Console.Error.WriteLine($"error: {path}: no such file");
    return 1;
}

var defaults = new SearchOptions();
var options = new SearchOptions { TimeLimit = TimeSpan.FromSeconds(timeLimit), BeamWidths = beams ?? defaults.BeamWidths, PolishBeams = polish };
SavedGame? from = null;
if (saveFolder != null)
{
    var problems = new List<Problem>();
    from = SaveFolder.Read(saveFolder, floor, problems);
    // Even a problem marked as a warning stops the run here, unlike those in the report.
    if (from == null || problems.Count > 0)
    {
        foreach (var p in problems) Console.Error.WriteLine(p);
        return 1;
    }
}
var report = TowerCheck.RunFile(path, topFloor, options, from);
foreach (var line in ReportText.Lines(report, path, maps)) Console.WriteLine(line);
// Route is null unless its replay reached the goal, so no unproven route is written.
if (routeJson != null && report.Route != null)
{
    File.WriteAllText(routeJson, RouteJson.Write(report));
    Console.WriteLine($"Route written to {routeJson}");
}
// A route from a save does not begin at a new game, so --run-file writes nothing then.
if (runFile != null && report.Route != null && from == null)
{
    // The route as a shared run of a new game: what the title's demonstration plays.
    var tower = KVZ.Data.TowerFile.Read(KVZ.Data.TowerSource.Shipped.Name, File.ReadAllBytes(path));
    File.WriteAllText(runFile, KVZ.Data.SharedRun.Write(KVZ.Data.TowerSource.Shipped, tower, 1, KVZ.Manager.RouteRun.Moves(tower, report.Route)));
    Console.WriteLine($"Run written to {runFile}");
}
// Rests on errors as well as the route: a tower with a winning route and one error still gives 1.
return report.ExitCode;
