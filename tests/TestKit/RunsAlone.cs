namespace KvzTower.TestKit;

/// <summary>
/// Tests run side by side, each on worlds of its own. The few that change what the whole process
/// shares (standard error) or measure it (the managed heap's size) join this collection, which
/// xunit runs after the others, one test at a time: <c>[Collection(RunsAlone.Name)]</c>. Each
/// assembly that has such tests defines it with
/// <c>[CollectionDefinition(RunsAlone.Name, DisableParallelization = true)]</c>.
/// </summary>
public static class RunsAlone
{
    public const string Name = "Runs alone";
}
