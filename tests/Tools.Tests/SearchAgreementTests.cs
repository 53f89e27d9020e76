using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// On many tiny random towers the route search, with its walks, late shopping and pruning, must
/// call a tower winnable exactly when trying every sequence of steps and purchases wins it.
/// </summary>
public sealed class SearchAgreementTests
{
    private static readonly string[] Contents =
    [
        ".", ".", "#", "e1", "e2", "e3", "e1", "e2", "e3", "Y", "y", "G", "g", "ru", "sa", "p", "ap", "M",
        "e1/Y", "ru/e2", "y/p", "p/x", "e3/x", "sa/e1",
    ];

    [Fact]
    public void TheSearchWinsExactlyTheTowersThatCanBeWon()
    {
        var rng = new Random(2024);
        int won = 0, compared = 0, towers = 150;
        for (int n = 0; n < towers; n++)
        {
            var tower = RandomTower(rng);
            var report = tower.Check();
            Assert.DoesNotContain(report.Errors, p => p.Where != "route");
            Assert.True(report.Search!.Exhausted || report.Search.Found);

            bool? canWin = ExhaustivePlay.CanWin(new ReplayGame(tower.Config(), tower.FloorCount));
            if (canWin == null) continue;
            compared++;
            Assert.True(canWin == report.Passed, $"tower {n}: exhaustive play says {canWin}, the search says {report.Passed}\n{tower.Json}");
            if (canWin == true) won++;
        }
        // Both outcomes must be well represented, or the comparison proves little.
        Assert.InRange(compared, towers * 3 / 4, towers);
        Assert.InRange(won, compared / 5, compared * 4 / 5);
    }

    /// <summary>
    /// One or two floors, each a corridor of random cells from the arrival to the stairs up with a
    /// few side cells below it, and random numbers.
    /// </summary>
    private static TowerFixture RandomTower(Random rng)
    {
        int floors = rng.Next(1, 3);
        var maps = new string[floors];
        string Any() => Contents[rng.Next(Contents.Length)];
        for (int f = 0; f < floors; f++)
        {
            bool first = f == 0, top = f == floors - 1;
            var corridor = new[] { first ? "." : "D", first ? "@" : "<", Any(), Any(), Any(), top ? Any() : ">", "U" };
            var side = new[] { "#", Any(), Any(), Any() };
            maps[f] = string.Join(" ", corridor) + "\n" + string.Join(" ", side);
        }
        var tower = TowerFixture.Build(maps);
        for (int id = 3001; id <= 3003; id++)
            tower.WithEnemy(id, hp: rng.Next(5, 40), attack: rng.Next(5, 30), defend: rng.Next(0, 10), gold: rng.Next(0, 31));
        return tower.WithHero(hp: rng.Next(10, 50), attack: rng.Next(8, 13), defend: rng.Next(0, 7),
            money: rng.Next(0, 31), strength: rng.Next(4, 13));
    }
}
