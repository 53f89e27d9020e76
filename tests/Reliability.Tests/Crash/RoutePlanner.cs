using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.Crash;

/// <summary>One planned click and how long the game needs to play it out (seconds, from a headless run).</summary>
public sealed record PlannedClick(string Target, float Seconds);

/// <summary>
/// A route for the next run of the window: how to leave the title (a new game over a run in progress
/// is asked about first, and answered "Yes") and the clicks after it.
/// </summary>
public sealed record Route(bool NewGame, IReadOnlyList<PlannedClick> Clicks, bool NewGameAsks = false)
{
    /// <summary>Once a defeat screen's "again" is on the route, the saves go back to the start on purpose.</summary>
    public bool StartsAfresh => NewGame || Clicks.Any(c => c.Target.StartsWith("PanelLose", StringComparison.Ordinal));
}

/// <summary>
/// Plans the window's next run in the headless game started on a copy of the saves the window left:
/// it checks that this start shows exactly the saved hero, then tries, greedily, the cells that change
/// the most (treasures, doors, enemies, stairs up) and keeps each click that changed the saves.
/// </summary>
public static class RoutePlanner
{
    private const string AdClose = "AdOverlay/FullScreenAd/CloseAdButton";
    public const string ConfirmYes = "PanelConfirm(Clone)/Bg/YesButton";

    /// <param name="climb">Try the stairs up before anything else, so that floors change too.</param>
    public static Route Plan(string persistent, int clicks, int seed, bool climb)
    {
        using var tower = TestWorld.Build().Shipped().Seed(seed).Create();
        foreach (var file in Directory.GetFiles(persistent))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".json", StringComparison.Ordinal)) File.Copy(file, tower.SavePath(name));
        }
        tower.Boot();
        Assert.True(tower.RunToTitle(), "the saves the window left do not boot: " + tower.LoadingLines);
        Assert.Empty(Directory.GetFileSystemEntries(tower.Persistent, "*.damaged-*"));

        var hero = UserInfo.Instance.GetCurrentUser();
        bool newGame = hero.strength <= 5;
        bool asks = RunState.InProgress();
        if (!newGame)
        {
            FloorPlay.EnterTower(tower);
            // This start shows the hero exactly as the window saved him.
            FloorPlay.AssertCountersAgree(tower);
        }
        else
        {
            Assert.True(tower.Host.RunUntil(() => tower.Host.IsActive("PanelStart(Clone)/Bg/AgainButton"), 3f, TestWorld.Frame));
            tower.Host.Tap("PanelStart(Clone)/Bg/AgainButton", TestWorld.Frame);
            Assert.Equal(asks, Showing<PanelConfirm>());
            if (asks) tower.Host.Tap(ConfirmYes, TestWorld.Frame);
            Assert.True(tower.Host.RunUntil(() => FloorPlay.Screen != null, 10f, TestWorld.Frame));
            tower.Host.Step(6, TestWorld.Frame);
        }

        var planned = new List<PlannedClick>();
        for (int attempt = 0; attempt < clicks * 6 && planned.Count < clicks; attempt++)
        {
            if (tower.Host.IsActive(AdClose)) { planned.Add(Click(tower, AdClose)); continue; }
            if (Showing<PanelConfirm>()) { planned.Add(Click(tower, ConfirmYes)); continue; }
            if (Showing<PanelLose>()) { planned.Add(Click(tower, "PanelLose(Clone)/Bg/AgainButton")); continue; }
            if (Showing<PanelStore>()) { planned.Add(Click(tower, "PanelStore(Clone)/Bg/BackButton")); continue; }
            var target = NextCell(attempt, climb);
            if (target == null) break;
            string before = State();
            var click = Click(tower, target);
            if (State() != before) planned.Add(click);
        }
        // Nothing left that changes anything (a dead end, or too weak for what is left): a new game.
        if (planned.Count == 0 && !newGame) return new Route(NewGame: true, [], asks);
        return new Route(newGame, planned, newGame && asks);
    }

    private static bool Showing<T>() where T : BaseWindow => WindowManager.Instance.Get<T>()?.IsVisible() == true;

    private static string State() =>
        JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser()) + JsonMapper.ToJson(UserInfo.Instance.checkpointData!.checkpointList) + FightContorl.Instance.checkpointNum;

    // Treasures first, then doors, enemies and the stairs up (when climbing: stairs, doors, treasures);
    // among equals the nearest to the hero.
    private static string? NextCell(int attempt, bool climb)
    {
        var floor = FightContorl.Instance;
        var here = floor.userPoint;
        var order = floor.gridItemDict
            .Where(c => c.Value.type is 2 or 3 or 4 or 10)
            .OrderBy(c => climb
                ? c.Value.type switch { 10 => 0, 4 => 1, 2 => 2, _ => 3 }
                : c.Value.type switch { 2 => 0, 4 => 1, 3 => 2, _ => 3 })
            .ThenBy(c => Math.Abs(c.Key.x - here.x) + Math.Abs(c.Key.y - here.y))
            .Select(c => c.Key)
            .ToList();
        if (order.Count == 0) return null;
        // A climber asks for the stairs again between other tries: a door or key may have opened the way.
        var p = climb && attempt % 2 == 0 ? order[0] : order[attempt % order.Count];
        return TestWorld.CellPath(p.x, p.y);
    }

    /// <summary>Clicks and lets the result play out: the walk, a battle, the stairs.</summary>
    private static PlannedClick Click(TestWorld tower, string target)
    {
        double start = tower.Host.World.Clock.Time;
        tower.Host.Tap(target, TestWorld.Frame);
        tower.Host.RunUntil(() => FloorPlay.Screen?.maskPro is not { activeSelf: true } && !Showing<Fight>(), 30f, TestWorld.Frame);
        tower.Host.Step(4, TestWorld.Frame);
        return new PlannedClick(target, (float)(tower.Host.World.Clock.Time - start));
    }
}
