using BenchmarkDotNet.Running;
using KvzTower.Bench;

// "census" prints what the path search allocates per request next to the size of one node, so the
// allocation can be read as a number of nodes. "loop <case> <seconds>" repeats one benchmark case for
// a profiler to sample (perf record). "hints" times the hint's and the warning's route searches from
// every state of the checker's winning route. Everything else goes to BenchmarkDotNet.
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
#endif
if (args.Length > 0 && args[0] == "loop")
{
    return ProfileLoop.Run(args.Skip(1).ToArray());
}
var summaries = BenchmarkSwitcher.FromAssembly(typeof(PathSearchBenchmarks).Assembly).Run(args);
foreach (var line in Targets.Lines(summaries)) Console.WriteLine(line);
return 0;
