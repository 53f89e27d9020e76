using BenchmarkDotNet.Running;
using KvzTower.Bench;

// "census" prints what the path search allocates per request next to the size of one node, so the
// allocation can be read as a number of nodes. "loop <case> <seconds>" repeats one benchmark case for
// a profiler to sample (perf record). "hints" times the hint's and the warning's route searches from
// every state of the checker's winning route; "hint-states label [count] [threads]" labels seeded random
// states by a wide search, "hint-states measure [file]" measures the hint against them, "hint-states beams
// [threads]" times each of the hint's beams from each of them, "hint-states chain [threads]" the hint after
// the last press of each state's random play, checked after every press as the floor screen checks it. Everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "census")
{
    Census.PathSearch();
    return 0;
}
#if TOWER_CHECKER
if (args.Length > 0 && args[0] == "hints")
{
    return HintTimes.Run();
}
if (args.Length > 1 && args[0] == "hint-states" && args[1] == "label")
{
    return HintStates.Label(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 400,
                            args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 4);
}
if (args.Length > 1 && args[0] == "hint-states" && args[1] == "beams")
{
    return HintStates.Beams(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 4);
}
if (args.Length > 1 && args[0] == "hint-states" && args[1] == "chain")
{
    return HintStates.Chain(Path.Combine("tests", "Tools.Tests", "Data", "hint-states.txt"),
                            args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 4);
}
if (args.Length > 1 && args[0] == "hint-states" && args[1] == "measure")
{
    return HintStates.Measure(args.Length > 2 ? args[2] : Path.Combine("tests", "Tools.Tests", "Data", "hint-states.txt"));
}
#endif
if (args.Length > 0 && args[0] == "loop")
{
    return ProfileLoop.Run(args.Skip(1).ToArray());
}
var summaries = BenchmarkSwitcher.FromAssembly(typeof(PathSearchBenchmarks).Assembly).Run(args);
foreach (var line in Targets.Lines(summaries)) Console.WriteLine(line);
return 0;
