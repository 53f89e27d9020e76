using TowerChecker;

namespace Tools.Tests;

/// <summary>The tower that ships with the game, checked once for all the tests that look at it.</summary>
public sealed class ShippedTower
{
    public string Path { get; }
    public CheckReport Report { get; }

    public ShippedTower()
    {
        Path = System.IO.Path.Combine(Repo.Root, "src", "Game", "StreamingAssets", "zh-cn", "kvz.json");
        Report = TowerCheck.RunFile(Path);
    }
}
