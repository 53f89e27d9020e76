using TowerChecker;

namespace Tools.Tests;

/// <summary>The tower that ships with the game, checked once for all the tests that look at it.</summary>
public sealed class ShippedTower
{
    public string Path { get; }
    public CheckReport Report { get; }

    public ShippedTower()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "KvzTower.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("cannot find the repository above " + AppContext.BaseDirectory);
        Path = System.IO.Path.Combine(dir.FullName, "src", "Game", "StreamingAssets", "zh-cn", "kvz.json");
        Report = TowerCheck.RunFile(Path);
    }
}
