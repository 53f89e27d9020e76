/*
 * Runs the tower checker over fixtures edited in memory and compares its errors, warnings and exit
 * code with what is expected. Valid builds a fresh fixture on each call, so a test can spoil its
 * JSON nodes without touching the next one. The table of cases pairs an edit with the error it
 * must cause; the theory receives a case name, looks the edit up, applies it and checks both the
 * report and its printed form. Other tests cover several faults at once, text that cannot be read,
 * and a layout that only earns a warning.
 */
using System.Text.Json.Nodes;
using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// A small valid two-floor tower, and that tower broken in one way at a time: the checker must name
/// the one problem, where it is, and fail.
/// </summary>
public sealed class BrokenTowerTests
{
    /// <summary>Take the key, open the door, beat the Slime, go up; take the ruby, beat the Giant Slime, climb.</summary>
    public static TowerFixture Valid() => TowerFixture.Build(
            "@ Y y e3 > U",
            "D < ru e6 U")
        .WithEnemy(3006, hp: 20, attack: 10, defend: 2, gold: 2);

    /// <summary>
    /// Each entry holds the edit, the exact place and part of the message the checker must give,
    /// and the top floor to pass to Check, null in all but one case. Cell takes floor, row and
    /// column counted from 1, while list positions count from 0: cell (1,2) is gridInfo[1], floor 2
    /// is data[1] and startIndex 2 is the ruby in column 3. A floor has 121 cells, so 121 is the
    /// first index beyond it. Entries placed at "route" pass the data checks and fail for want of a
    /// way to the goal.
    /// </summary>
    private static readonly Dictionary<string, (Action<TowerFixture> Break, string Where, string Says, int? Top)> Cases = new()
    {
        ["a floor of 120 cells"] = (t => t.Cells(2).RemoveAt(120), "floor 2", "has 120 cells", null),
        ["an unknown treasure"] = (t => t.Cell(1, 1, 2)["id"] = 2099, "floor 1 (1,2)", "treasure 2099 is not in the treasure table", null),
        ["an enemy without sprites"] = (t => t.Cell(1, 1, 4)["id"] = 3016, "floor 1 (1,4)", "enemy 3016 has no sprite set", null),
        ["an enemy missing from the table"] = (t => t.Root["enemyInfo"]!.AsArray().Remove(t.Enemy(3003)), "floor 1 (1,4)", "enemy 3003 is not in the enemy table", null),
        ["an unknown door"] = (t => t.Cell(1, 1, 3)["id"] = 4009, "floor 1 (1,3)", "door 4009 is not in the door table", null),
        ["stairs down on floor 1"] = (t => Set(t.Cell(1, 2, 1), 11, 11), "floor 1 (2,1)", "there is no floor 0", null),
        ["floor numbers with a gap"] = (t => t.Floor(2)["id"] = 3, "checkpointInfo.data[1]", "has id 3", null),
        ["fewer floors than the top floor"] = (_ => { }, "checkpointInfo", "holds 2 floor(s), but the climb ends on floor 6", 6),
        ["a top floor without stairs up"] = (t => Set(t.Cell(2, 1, 5), 6, 0), "floor 2", "has no stairs up: the climb has no goal", null),
        ["a hidden content that decodes to nothing"] = (t => t.Cell(1, 1, 2)["hideID"] = 5001, "floor 1 (1,2)", "would uncover cell code 5", null),
        ["a hidden treasure that is not in the table"] = (t => t.Cell(1, 1, 2)["hideID"] = 2099, "floor 1 (1,2) hideID 2099", "treasure 2099 is not in the treasure table", null),
        ["a hidden enemy without sprites"] = (t => t.Cell(1, 1, 2)["hideID"] = 3016, "floor 1 (1,2) hideID 3016", "has no sprite set", null),
        ["a hidden wall without a picture"] = (t => t.Cell(1, 1, 2)["hideID"] = 500, "floor 1 (1,2)", "Sprite/Floor/500", null),
        ["a wall without a picture"] = (t => t.Cell(1, 2, 1)["id"] = 12, "floor 1 (2,1)", "Sprite/Floor/12", null),
        ["the hero starting on a wall"] = (t => t.Hero()["posX"] = 2, "userInfo", "he must start on a floor cell", null),
        ["the hero starting off the floor"] = (t => t.Hero()["posY"] = 12, "userInfo", "lies outside the floor", null),
        ["an arrival on a treasure"] = (t => t.Floor(2)["startIndex"] = 2, "floor 2 startIndex", "the hero must arrive on a floor cell", null),
        ["an arrival off the floor"] = (t => t.Floor(1)["endIndex"] = 121, "floor 1 endIndex", "outside the floor", null),
        ["a missing table"] = (t => t.Root.Remove("doorInfo"), "file", "\"doorInfo\" is missing", null),
        ["a misspelt member"] = (t => Rename(t.Cell(1, 1, 2), "hideID", "hideId"), "checkpointInfo.data[0].gridInfo[1]", "\"hideId\" matches no field", null),
        ["a fraction"] = (t => t.Hero()["hp"] = 100.5, "userInfo", "cannot be read", null),
        ["text for a number"] = (t => t.Cell(2, 1, 3)["type"] = "2", "checkpointInfo.data[1]", "cannot be read", null),
        ["a sword that is not what its message says"] = (t => t.Treasure(2007)["attack"] = 12, "treasure 2007", "announces Iron Sword attack +10", null),
        ["a key of the wrong kind"] = (t => t.Treasure(2001)["type"] = 2, "treasure 2001", "announces Yellow Key", null),
        ["an enemy named unlike its message"] = (t => t.Enemy(3003)["name"] = "Blob", "enemy 3003", "its encounter message says \"Slime\"", null),
        ["an enemy without hit points"] = (t => t.Enemy(3003)["hp"] = 0, "enemy 3003", "at least 1 hit point", null),
        ["a door that takes no key"] = (t => t.Root["doorInfo"]![0]!["type"] = 0, "door 4001", "a key of kind 1, 2 or 3", null),
        ["an enemy too strong to pass"] = (t => t.WithEnemy(3003, hp: 30, attack: 80, defend: 3, gold: 3), "route", "no winning route", null),
        ["too little stamina"] = (t => t.WithHero(strength: 9), "route", "no winning route", null),
        ["a door without a key"] = (t => Set(t.Cell(1, 1, 2), 0, 1), "route", "no winning route", null),
    };

    /// <summary>
    /// Hands xUnit the names and not the delegates, so a case is listed and run under a readable
    /// name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// The baseline for the cases: an error already present here would be counted with theirs and
    /// upset the single-error check.
    /// </summary>
    [Fact]
    public void TheUnbrokenTowerIsValidAndWinnable()
    {
        var report = Valid().Check();
        Assert.Empty(report.Errors);
        Assert.True(report.Passed);
        Assert.Equal(0, report.ExitCode);
        Assert.True(report.Replay!.Won);
    }

    /// <summary>
    /// Exactly one error is allowed, so a break must not set off a second message: the key turned
    /// into treasure 2099 must not also be reported as a missing route.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void EachBreakIsNamedAndFails(string name)
    {
        var (breakIt, where, says, top) = Cases[name];
        var tower = Valid();
        breakIt(tower);
        var report = tower.Check(top);

        var error = Assert.Single(report.Errors);
        Assert.Equal(where, error.Where);
        Assert.Contains(says, error.Message);
        Assert.False(report.Passed);
        Assert.Equal(1, report.ExitCode);
        // The printed report must agree with the object: an error line with the same text, and the
        // verdict as its last line.
        var printed = ReportText.Lines(report, "fixture");
        Assert.Contains(printed, l => l.StartsWith("error: ") && l.Contains(says));
        Assert.StartsWith("RESULT: FAILED", printed[^1]);
    }

    [Fact]
    public void EveryProblemOfOneTowerIsReported()
    {
        var tower = Valid();
        // This shortens floor 2 while the edits below are on floor 1, so their row and column
        // addresses still hold.
        tower.Cells(2).RemoveAt(0);
        tower.Cell(1, 1, 2)["id"] = 2099;
        tower.Cell(1, 1, 4)["id"] = 3016;
        Set(tower.Cell(1, 2, 1), 11, 11);
        var report = tower.Check();

        Assert.Contains(report.Errors, p => p.Message.Contains("has 120 cells"));
        Assert.Contains(report.Errors, p => p.Message.Contains("treasure 2099"));
        Assert.Contains(report.Errors, p => p.Message.Contains("enemy 3016"));
        Assert.Contains(report.Errors, p => p.Message.Contains("no floor 0"));
        // With errors in the data the route search is not run, so there is no result of it.
        Assert.Null(report.Search);
    }

    /// <summary>
    /// The last row is valid JSON whose member has the wrong shape. The text is sought in the whole
    /// problem as a string, so it may stand in the place or in the message.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("[1, 2]", "root is not a JSON object")]
    [InlineData("{\"userInfo\": 3}", "userInfo")]
    public void AnUnreadableFileIsReported(string json, string says)
    {
        var report = TowerCheck.Run(json);
        Assert.Contains(report.Errors, p => p.ToString().Contains(says));
        Assert.Equal(1, report.ExitCode);
    }

    [Fact]
    public void ArrivingAwayFromTheStairsIsOnlyAWarning()
    {
        // The hero arrives in column 3 (<) while the stairs down (D) are in column 1, two cells
        // away; in the valid tower the two are neighbours.
        var tower = TowerFixture.Build("@ . > U", "D . < U");
        var report = tower.Check();
        var warning = Assert.Single(report.Warnings);
        Assert.Equal("floor 2 startIndex", warning.Where);
        Assert.True(report.Passed);
    }

    private static void Set(JsonObject cell, int id, int type)
    {
        cell["id"] = id;
        cell["type"] = type;
    }

    /// <summary>
    /// The value must be read before its member is removed. The clone has no parent, as a JSON node
    /// needs when it is put into an object. A member that is absent or null throws here, so a case
    /// cannot run with nothing renamed.
    /// </summary>
    private static void Rename(JsonObject o, string from, string to)
    {
        var value = o[from]!.DeepClone();
        o.Remove(from);
        o[to] = value;
    }
}
