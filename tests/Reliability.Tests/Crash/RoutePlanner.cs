using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.Crash;

/// <summary>Where the hero stands: floor and cell.</summary>
public readonly record struct Place(int Floor, int X, int Y)
{
    public override string ToString() => $"floor {Floor} ({X}, {Y})";
}

/// <summary>
/// One planned click and what the headless game did with it: how long it took to play out, the files
/// it wrote in order, the floor the hero stood on after it, and its battle when it led to one (the
/// battle began <see cref="BattleAt"/> seconds after the click and lasted <see cref="BattleSeconds"/>;
/// its start's commit began with <see cref="Writes"/>[<see cref="BattleWrite"/>]). <see cref="StairsWrite"/>
/// is the first write of a floor change's commit, -1 without one; <see cref="ActionWrite"/> the first
/// of the click's last commit (the cell it aimed at, a purchase). <see cref="Kind"/> names the action.
/// <see cref="Before"/> is the whole state a start would show before the click, <see cref="States"/>
/// the states the game held between the frames after it, when no action was half done
/// (<see cref="RoutePlanner.State"/>).
/// </summary>
public sealed record PlannedClick(
    string Target, float Seconds, IReadOnlyList<string> Writes, int FloorAfter,
    float BattleAt = -1, float BattleSeconds = 0, int BattleWrite = -1, int StairsWrite = -1,
    string Kind = "", int ActionWrite = -1, string Before = "", IReadOnlyList<string>? States = null)
{
    public bool HasBattle => BattleWrite >= 0;
    public bool ChangesFloor => StairsWrite >= 0;
}

/// <summary>A battle of a route: where it was and what it cost.</summary>
public readonly record struct PlannedBattle(int Floor, int Cell, int EnemyId, int Loss, int Gold);

/// <summary>
/// A route for the next run of the window: how to leave the title (a new game over a run in progress
/// is asked about first, and answered "Yes") and the clicks after it, and what the headless game saw on
/// the way: every cell the hero stood on and every battle.
/// </summary>
public sealed record Route(bool NewGame, IReadOnlyList<PlannedClick> Clicks, IReadOnlySet<Place> Places, IReadOnlyList<PlannedBattle> Battles, bool NewGameAsks = false, string AfterNewGame = "")
{
    /// <summary>Once a defeat screen's "again" is on the route, the saves go back to the start on purpose.</summary>
    public bool StartsAfresh => NewGame || Clicks.Any(c => c.Target.StartsWith("PanelLose", StringComparison.Ordinal));
}

/// <summary>
/// What a start showed: the hero, the floors, where he stands on the floor screen, its log lines about
/// battles, and all of it with the floor preferences as one text (<see cref="RoutePlanner.State"/>).
/// </summary>
public sealed record StartState(User Hero, CheckpointList Floors, Place Place, IReadOnlyList<string> Notes, string Whole);

/// <summary>Which cells a route tries first.</summary>
public enum RouteAim { Treasures, Battles, Stairs }

/// <summary>
/// Plans the window's next run in the headless game started on a copy of the saves the window left:
/// it checks that this start shows exactly the saved hero, then tries, greedily, the cells that change
/// the most (treasures, doors, enemies, stairs) and keeps each click that changed the saves.
/// </summary>
public static class RoutePlanner
{
    private const string AdClose = "AdOverlay/FullScreenAd/CloseAdButton";
    private const string Cells = TestWorld.FloorRoot + "/Center/Middle/Cell_";
    public const string ConfirmYes = "PanelConfirm(Clone)/Bg/YesButton";

    /// <summary>
    /// The start the copy showed, and the route from there (null start: the hero is spent, a new game);
    /// <c>whole</c> is that start's whole state (<see cref="State"/>), also when the route begins a new game.
    /// </summary>
    public static (StartState? start, Route route, string whole) Plan(string persistent, int clicks, int seed, RouteAim aim)
    {
        using var tower = TestWorld.Build().Shipped().Seed(seed).Create();
        foreach (var file in Directory.GetFiles(persistent))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".json", StringComparison.Ordinal) || name == CommitJournal.FileName) File.Copy(file, tower.SavePath(name));
        }
        tower.Boot();
        Assert.True(tower.RunToTitle(), "the saves the window left do not boot: " + tower.LoadingLines);
        Assert.Empty(Directory.GetFileSystemEntries(tower.Persistent, "*.damaged-*"));
        Assert.Empty(tower.Errors);
        var notes = tower.Log.Where(l => l.Contains("battle", StringComparison.OrdinalIgnoreCase)).ToList();

        var hero = UserInfo.Instance.GetCurrentUser();
        var whole = State();
        bool newGame = hero.strength <= 5;
        bool asks = RunState.InProgress();
        StartState? start = null;
        var places = new HashSet<Place>();
        if (!newGame)
        {
            FloorPlay.EnterTower(tower);
            // This start shows the hero exactly as the window saved him.
            FloorPlay.AssertCountersAgree(tower);
            start = new StartState(Copy(hero), Copy(UserInfo.Instance.checkpointData!.checkpointList), Here(), notes, State());
            places.Add(start.Place);
        }
        else
        {
            Assert.True(tower.Host.RunUntil(() => tower.Host.IsActive("PanelStart(Clone)/Bg/AgainButton"), 3f, TestWorld.Frame));
            tower.Host.Tap("PanelStart(Clone)/Bg/AgainButton", TestWorld.Frame);
            Assert.Equal(asks, Showing<PanelConfirm>());
            if (asks) tower.Host.Tap(ConfirmYes, TestWorld.Frame);
            Assert.True(tower.Host.RunUntil(() => FloorPlay.Screen != null, 10f, TestWorld.Frame));
            tower.Host.Step(6, TestWorld.Frame);
            places.Add(Here());
        }
        var afterNewGame = newGame ? State() : "";

        var planned = new List<PlannedClick>();
        var battles = new List<PlannedBattle>();
        bool bought = false;
        for (int attempt = 0; attempt < clicks * 6 && planned.Count < clicks; attempt++)
        {
            if (tower.Host.IsActive(AdClose)) { planned.Add(Click(tower, AdClose, places, battles)); continue; }
            if (Showing<PanelConfirm>()) { planned.Add(Click(tower, ConfirmYes, places, battles)); continue; }
            if (Showing<PanelLose>()) { planned.Add(Click(tower, "PanelLose(Clone)/Bg/AgainButton", places, battles)); continue; }
            if (Showing<PanelStore>())
            {
                // One purchase a visit while the gold lasts, then back.
                var good = UserInfo.Instance.GetCurrentUser().money >= StoreGood.Apple.Price && !bought ? (attempt % 2 == 0 ? StoreGood.Apple : StoreGood.Potion) : null;
                bought = good != null;
                planned.Add(Click(tower, good != null ? $"PanelStore(Clone)/Bg/Goods/{good.Button}" : "PanelStore(Clone)/Bg/BackButton", places, battles));
                continue;
            }
            if (attempt % 5 == 4 && UserInfo.Instance.GetCurrentUser().money >= StoreGood.Apple.Price && FloorPlay.Screen != null)
            {
                planned.Add(Click(tower, TestWorld.FloorRoot + "/Bottom/Buttons/ShopButton", places, battles));
                continue;
            }
            var target = NextCell(attempt, aim);
            if (target == null) break;
            string before = Progress();
            int fought = battles.Count;
            var click = Click(tower, target, places, battles);
            if (Progress() != before) planned.Add(click);
            else battles.RemoveRange(fought, battles.Count - fought);
        }
        Assert.Empty(tower.Errors);
        // Nothing left that changes anything (a dead end, or too weak for what is left): a new game.
        if (planned.Count == 0 && !newGame) return (start, new Route(NewGame: true, [], places, [], asks), whole);
        return (start, new Route(newGame, planned, places, battles, newGame && asks, afterNewGame), whole);
    }

    /// <summary>
    /// The whole state a start would show now: the hero (with every battle begun but not yet settled
    /// charged and paid, as a start settles it), every floor, and the floor preferences.
    /// </summary>
    public static string State()
    {
        var hero = Copy(UserInfo.Instance.GetCurrentUser());
        foreach (var b in UserInfo.Instance.pendingBattleData!.pending.data)
        {
            if (b.applying == 0 || hero.hp == b.hpBefore) hero.hp += b.hpChange;
            if (b.applying == 0 || hero.money == b.moneyBefore) hero.money += b.gold;
        }
        return $"{JsonMapper.ToJson(hero)} floor {PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1)} highest {PlayerPrefs.GetInt(PrefKeys.MAXCHECKPOINT, 1)} " +
            JsonMapper.ToJson(UserInfo.Instance.checkpointData!.checkpointList);
    }

    private static Place Here() => new(FightContorl.Instance.checkpointNum, FightContorl.Instance.userPoint.x, FightContorl.Instance.userPoint.y);

    private static T Copy<T>(T record) => JsonMapper.ToObject<T>(JsonMapper.ToJson(record!));

    private static bool Showing<T>() where T : BaseWindow => WindowManager.Instance.Get<T>()?.IsVisible() == true;

    private static string Progress() =>
        JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser()) + JsonMapper.ToJson(UserInfo.Instance.checkpointData!.checkpointList) + FightContorl.Instance.checkpointNum;

    /// <summary>What a click does: the kind of the cell it aims at, or the button's action.</summary>
    private static string KindOf(string target)
    {
        if (target == AdClose) return "ad";
        if (target == ConfirmYes) return "new game";
        if (target.StartsWith("PanelLose", StringComparison.Ordinal)) return "again after a defeat";
        if (target.StartsWith("PanelStore(Clone)/Bg/Goods/", StringComparison.Ordinal)) return "purchase";
        if (!target.StartsWith(Cells, StringComparison.Ordinal)) return "";
        var rc = target[Cells.Length..].Split('_');
        var cell = FightContorl.Instance.gridItemDict[new Point(int.Parse(rc[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(rc[1], System.Globalization.CultureInfo.InvariantCulture))];
        return cell.type switch
        {
            GameRules.EnemyCell => "battle",
            GameRules.DoorCell => "door",
            GameRules.StairsUp => "stairs up",
            GameRules.StairsDown => "stairs down",
            GameRules.TreasureCell => ConfigData.Instance.GetOneTreasureByID(cell.id).type switch
            {
                GameRules.YellowKey or GameRules.BlueKey or GameRules.RedKey => "key",
                GameRules.DefenceGem or GameRules.AttackGem => "gem",
                GameRules.Sword or GameRules.Shield => "weapon",
                GameRules.HealingPotion => "potion",
                GameRules.Food => "food",
                _ => "treasure",
            },
            _ => "step",
        };
    }

    // Among the kinds the aim puts first, the nearest to the hero.
    private static string? NextCell(int attempt, RouteAim aim)
    {
        var floor = FightContorl.Instance;
        var here = floor.userPoint;
        var order = floor.gridItemDict
            .Where(c => c.Value.type is 2 or 3 or 4 or 10 || (c.Value.type == 11 && aim == RouteAim.Stairs))
            .OrderBy(c => aim switch
            {
                RouteAim.Stairs => c.Value.type switch { 10 or 11 => 0, 4 => 1, 2 => 2, _ => 3 },
                RouteAim.Battles => c.Value.type switch { 3 => 0, 2 => 1, 4 => 2, _ => 3 },
                _ => c.Value.type switch { 2 => 0, 4 => 1, 3 => 2, _ => 3 },
            })
            .ThenBy(c => Math.Abs(c.Key.x - here.x) + Math.Abs(c.Key.y - here.y))
            .Select(c => c.Key)
            .ToList();
        if (order.Count == 0) return null;
        // The first choice again between the others in turn: a door or key may have opened the way to it.
        var p = attempt % 2 == 0 ? order[0] : order[(attempt / 2 + 1) % order.Count];
        return TestWorld.CellPath(p.x, p.y);
    }

    /// <summary>Clicks and lets the result play out (the walk, a battle, the stairs), noting what happened.</summary>
    private static PlannedClick Click(TestWorld tower, string target, HashSet<Place> places, List<PlannedBattle> battles)
    {
        var world = tower.Host.World;
        double start = world.Clock.Time;
        int floorBefore = FightContorl.Instance.checkpointNum;
        var writes = new List<string>();
        var states = new List<string>();
        int battleWrite = -1, stairsWrite = -1;
        float battleAt = -1, battleEnd = -1;
        string kind = KindOf(target);
        string before = State();
        // The first write of the commit a write belongs to: its journal, when one was written before it.
        int CommitStart(int i) => i > 0 && writes[i - 1] == CommitJournal.FileName ? i - 1 : i;
        void OnWrite(string path)
        {
            var name = Path.GetFileName(path);
            writes.Add(name);
            if (name == PendingBattleData.FILENAME && battleWrite < 0) battleWrite = CommitStart(writes.Count - 1);
            if (name == PreferenceStore.FileName && stairsWrite < 0) stairsWrite = CommitStart(writes.Count - 1);
        }
        // Every battle begun, also one that a walk runs into while another is still showing.
        var seen = new HashSet<PendingBattle>(UserInfo.Instance.pendingBattleData!.pending.data);
        bool Watch()
        {
            // Between frames every action is done: these are the states a start may show.
            var state = State();
            if (states.Count == 0 ? state != before : states[^1] != state) states.Add(state);
            if (FloorPlay.Screen != null) places.Add(Here());
            foreach (var b in UserInfo.Instance.pendingBattleData!.pending.data)
                if (seen.Add(b)) battles.Add(new PlannedBattle(b.floor, b.cell, b.enemyCell.id, -b.hpChange, b.gold));
            bool fighting = Showing<Fight>();
            float now = (float)(world.Clock.Time - start);
            if (fighting && battleAt < 0) battleAt = now;
            if (!fighting && battleAt >= 0 && battleEnd < 0) battleEnd = now;
            return FloorPlay.Screen?.maskPro is not { activeSelf: true } && !fighting;
        }

        world.FileWritten += OnWrite;
        try
        {
            tower.Host.Tap(target, TestWorld.Frame);
            tower.Host.RunUntil(Watch, 30f, TestWorld.Frame);
            for (int i = 0; i < 4; i++) { tower.Host.Step(1, TestWorld.Frame); Watch(); }
        }
        finally { world.FileWritten -= OnWrite; }

        int floorAfter = FightContorl.Instance.checkpointNum;
        // Only the stairs change floor from a cell; a new game's reset writes the preferences too.
        if (floorAfter == floorBefore || !target.StartsWith(Cells, StringComparison.Ordinal)) stairsWrite = -1;
        int action = writes.LastIndexOf(CommitJournal.FileName) is var j && j >= 0 ? j : writes.Count - 1;
        return new PlannedClick(target, (float)(world.Clock.Time - start), writes, floorAfter,
            battleAt, battleAt < 0 ? 0 : battleEnd - battleAt, battleWrite, stairsWrite, kind, action, before, states);
    }
}
