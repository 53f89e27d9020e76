namespace Tools.Tests;

public static class Repo
{
    /// <summary>The repository holding these tests (the folder of KvzTower.slnx above the test binaries).</summary>
    public static readonly string Root = Find();

    private static string Find()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KvzTower.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("cannot find the repository above " + AppContext.BaseDirectory);
    }
}
