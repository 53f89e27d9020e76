using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;
using Reliability.Tests.Soak;
using Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Reliability.Tests.Crash;

/// <summary>
/// The saved games the action crash test starts from: a first start on floor 1, and the tower's
/// winning route on its arrival at floors 2 and 3. Each hero is given two keys of every colour and
/// 40 gold more, so that a door and a purchase can be tried wherever there is one.
/// </summary>
public sealed class SavedStates : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("kvz-states-").FullName;

    /// <summary>Floor → the folder of its saves.</summary>
    public IReadOnlyDictionary<int, string> Floors { get; }

    public SavedStates()
    {
        var floors = new Dictionary<int, string>();
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        tower.Boot();
        Assert.True(tower.RunToTitle(), tower.LoadingLines);
        floors[1] = Keep(tower, 1);
        Opening.Climb(tower, 3, floor => floors[floor] = Keep(tower, floor));
        Floors = floors;
    }

    private string Keep(TestWorld tower, int floor)
    {
        var to = Path.Combine(Root, "floor" + floor);
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(tower.Persistent))
            if (!f.EndsWith(".tmp", StringComparison.Ordinal) && Path.GetFileName(f) != "engine.log") File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        var hero = JsonMapper.ToObject<User>(FileStore.ReadAllText(Path.Combine(to, UserData.FILENAME)));
        hero.yellowKey += 2;
        hero.blueKey += 2;
        hero.redKey += 2;
        hero.money += 40;
        File.WriteAllBytes(Path.Combine(to, UserData.FILENAME), Saves.Encode(hero));
        return to;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Every kind of player action, from each saved game, stopped dead right after each single one of its
/// writes (the folder as a crash would leave it) and started again: every start must show the whole
/// state — the hero, every floor and the floor preferences — exactly as before the action or exactly
/// as after it. The window's own kills (<see cref="DesktopCrashTests"/>) cover the same actions in the
/// real program; this covers every write of each of them.
/// </summary>
public sealed class ActionCrashTests(SavedStates states, ITestOutputHelper output) : IClassFixture<SavedStates>
{
    private const string Store = "PanelStore(Clone)/Bg/";

    public static TheoryData<string> Kinds => new()
    {
        "step", "key", "door", "battle", "potion", "gem", "weapon", "food", "stairs up", "stairs down",
        "purchase", "rewarded gold", "new game", "again after a defeat",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_start_after_any_write_of_an_action_shows_it_whole_or_not_at_all(string kind)
    {
        var lines = new List<string>();
        int tried = 0, mixed = 0;
        foreach (var (floor, folder) in states.Floors.OrderBy(s => s.Key))
        {
            using var p = TestWorld.Build().Shipped().Seed(7).Create();
            foreach (var f in Directory.GetFiles(folder)) File.Copy(f, p.SavePath(Path.GetFileName(f)));
            p.Start();
            p.StartAds();
            p.StartProgress(pictures: true);
            p.OpenFloorScreen();
            var act = Ready(p, kind);
            if (act == null)
            {
                lines.Add($"{kind} from floor {floor}: none within reach");
                continue;
            }
            var liveBefore = State();
            var moments = new WriteMoments(p);
            act();
            Settle(p);
            moments.Stop();
            var liveAfter = State();
            Assert.NotEqual(liveBefore, liveAfter);

            var before = StartAgain(p, moments, moments.All[0]);
            var after = StartAgain(p, moments, moments.All[^1]);
            Assert.True(before == liveBefore, $"{kind} from floor {floor}: a start before it shows {Differences(liveBefore, before)}");
            Assert.True(after == liveAfter, $"{kind} from floor {floor}: a start after it shows {Differences(liveAfter, after)}");
            var wrong = new List<string>();
            for (int i = 1; i < moments.All.Count - 1; i++)
            {
                var seen = StartAgain(p, moments, moments.All[i]);
                if (seen != before && seen != after) wrong.Add($"after write {i} ({moments.All[i].written}): {Differences(before, seen)}; against after: {Differences(after, seen)}");
            }
            tried += moments.All.Count;
            mixed += wrong.Count;
            lines.Add($"{kind} from floor {floor}: writes [{string.Join(", ", moments.Written)}], {moments.All.Count} starts, {wrong.Count} mixed" +
                string.Concat(wrong.Select(w => "\n    " + w)));
        }
        output.WriteLine(string.Join("\n", lines));
        output.WriteLine($"{kind}: {tried} starts, {mixed} mixed");
        Assert.True(tried > 0, $"no saved game offers {kind}:\n" + string.Join("\n", lines));
        Assert.True(mixed == 0, $"{kind}: {mixed} of {tried} starts showed a mix:\n" + string.Join("\n", lines));
    }

    /// <summary>A start on the folder as it stood at that moment, the floor screen built: what it shows.</summary>
    private static string StartAgain(TestWorld p, WriteMoments moments, (string folder, string written) moment)
    {
        moments.Restore(moment);
        p.Relaunch();
        p.StartProgress(pictures: true);
        p.OpenFloorScreen();
        return State();
    }

    /// <summary>The whole state a start shows: the hero, every floor and the floor preferences.</summary>
    private static string State() =>
        $"hero {JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser())}\n" +
        $"floor {PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1)}, highest {PlayerPrefs.GetInt(PrefKeys.MAXCHECKPOINT, 1)}, " +
        $"arrival {PlayerPrefs.GetInt(PrefKeys.ISNEXTLEVEL)}, shown on floor {FightContorl.Instance.checkpointNum}\n" +
        $"floors {JsonMapper.ToJson(UserInfo.Instance.checkpointData!.checkpointList)}";

    /// <summary>What differs between two states, briefly: the hero's line, the preferences' line, the cells changed.</summary>
    private static string Differences(string expected, string seen)
    {
        var a = expected.Split('\n');
        var b = seen.Split('\n');
        var said = new List<string>();
        for (int i = 0; i < 2; i++)
            if (a[i] != b[i]) said.Add($"{b[i]} (not {a[i]})");
        if (a[2] != b[2])
        {
            var fa = JsonMapper.ToObject<CheckpointList>(a[2]["floors ".Length..]);
            var fb = JsonMapper.ToObject<CheckpointList>(b[2]["floors ".Length..]);
            var cells = new List<string>();
            for (int f = 0; f < fa.data.Count; f++)
                for (int c = 0; c < 121; c++)
                    if (!fa.data[f].gridInfo[c].SameAs(fb.data[f].gridInfo[c])) cells.Add($"floor {f + 1} cell {c}");
            said.Add("the cells " + string.Join(", ", cells) + " differ");
        }
        return said.Count == 0 ? "the same" : string.Join("; ", said);
    }

    /// <summary>Runs the action out: the walk, a battle, an ad, the title's walk into the tower.</summary>
    internal static void Settle(TestWorld p)
    {
        p.Host.RunFor(0.3f, TestWorld.Frame);
        p.Host.RunUntil(() => WindowManager.Instance.Get<Fight>()?.IsVisible() != true
            && WindowManager.Instance.Get<PanelStart>()?.IsVisible() != true
            && FloorPlay.Screen?.maskPro is not { activeSelf: true }, 30f, TestWorld.Frame);
        p.Host.Step(4, TestWorld.Frame);
    }

    /// <summary>
    /// Brings the game to the moment before an action of the kind (the hero walked next to its cell, the
    /// store or the title opened) and returns the action; null when this floor has none within reach.
    /// </summary>
    internal static Action? Ready(TestWorld p, string kind)
    {
        var hero = UserInfo.Instance.GetCurrentUser();
        bool TreasureOf(GridItem c, params int[] kinds) => c.type == GameRules.TreasureCell && kinds.Contains(ConfigData.Instance.GetOneTreasureByID(c.id).type);
        switch (kind)
        {
            case "step": return NextTo(p, c => c.type == GameRules.FloorCell);
            case "key": return NextTo(p, c => TreasureOf(c, GameRules.YellowKey, GameRules.BlueKey, GameRules.RedKey));
            case "door": return NextTo(p, c => c.type == GameRules.DoorCell);
            case "battle": return NextTo(p, c => c.type == GameRules.EnemyCell && CombatRule.Admission(hero, ConfigData.Instance.GetOneEnemyByID(c.id)) == 0);
            case "potion": return NextTo(p, c => TreasureOf(c, GameRules.HealingPotion));
            case "gem": return NextTo(p, c => TreasureOf(c, GameRules.DefenceGem, GameRules.AttackGem));
            case "weapon": return NextTo(p, c => TreasureOf(c, GameRules.Sword, GameRules.Shield));
            case "food": return NextTo(p, c => TreasureOf(c, GameRules.Food));
            case "stairs up": return FightContorl.Instance.checkpointNum < GameRules.TopFloor ? NextTo(p, c => c.type == GameRules.StairsUp) : null;
            case "stairs down": return NextTo(p, c => c.type == GameRules.StairsDown);
            case "purchase":
                p.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Buttons/ShopButton", TestWorld.Frame);
                return () => p.Host.Tap(Store + "Goods/" + StoreGood.Sapphire.Button, TestWorld.Frame);
            case "rewarded gold":
                p.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Buttons/ShopButton", TestWorld.Frame);
                return () =>
                {
                    p.Host.Tap(Store + "AddGoldButton", TestWorld.Frame);
                    p.CloseFullScreenAd(after: TestWorld.Ads.RewardSeconds + 0.2f);
                };
            case "new game":
                p.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Buttons/ReturnButton", TestWorld.Frame);
                p.Host.Step(2, TestWorld.Frame);
                return () =>
                {
                    p.Host.Tap("PanelStart(Clone)/Bg/AgainButton", TestWorld.Frame);
                    p.Host.Tap(RoutePlanner.ConfirmYes, TestWorld.Frame);
                };
            case "again after a defeat":
                // One stamina left: the next step is the last.
                var step = NextTo(p, c => c.type == GameRules.FloorCell);
                if (step == null) return null;
                FloorScreen().UpdateStrength(1 - hero.strength);
                step();
                p.FinishWalk();
                Assert.True(p.Host.RunUntil(() => p.Host.IsActive("PanelLose(Clone)/Bg/AgainButton"), 3f, TestWorld.Frame), "no defeat screen");
                p.CloseFullScreenAd(); // the defeat's interstitial covers it
                return () =>
                {
                    p.Host.Tap("PanelLose(Clone)/Bg/AgainButton", TestWorld.Frame);
                    p.Host.Tap(RoutePlanner.ConfirmYes, TestWorld.Frame);
                };
            default: throw new ArgumentException(kind);
        }
    }

    private static PanelFight FloorScreen() => WindowManager.Instance.Get<PanelFight>()!;

    /// <summary>
    /// Walks the hero, one step at a time, onto the cell beside the nearest cell the test names, taking
    /// what lies on the way (treasures, doors he has a key for, enemies he can beat), and returns the
    /// step onto it; null when none can be reached.
    /// </summary>
    private static Action? NextTo(TestWorld p, Func<GridItem, bool> wanted)
    {
        var floor = FightContorl.Instance;
        var hero = UserInfo.Instance.GetCurrentUser();
        int[] keys = [hero.yellowKey, hero.blueKey, hero.redKey];
        bool Passable(GridItem c) => c.type switch
        {
            GameRules.FloorCell or GameRules.TreasureCell => true,
            GameRules.DoorCell => keys[ConfigData.Instance.GetOneDoorByID(c.id).type - 1] > 0,
            GameRules.EnemyCell => CombatRule.Admission(hero, ConfigData.Instance.GetOneEnemyByID(c.id)) == 0,
            _ => false,
        };
        var start = floor.userPoint;
        // Breadth first from the hero; the first wanted cell met beside a reached one is the nearest.
        var from = new Dictionary<Point, Point> { [start] = start };
        var queue = new Queue<Point>([start]);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var (dx, dy) in new[] { (-1, 0), (0, -1), (1, 0), (0, 1) })
            {
                var next = new Point(at.x + dx, at.y + dy);
                if (!floor.gridItemDict.TryGetValue(next, out var cell) || from.ContainsKey(next)) continue;
                if (wanted(cell)) return WalkTo(p, at, from) ? () => p.TapCell(next.x, next.y) : null;
                if (!Passable(cell)) continue;
                from[next] = at;
                queue.Enqueue(next);
            }
        }
        return null;
    }

    /// <summary>Steps along the way found to a cell, each step played out; false when the hero did not get there.</summary>
    private static bool WalkTo(TestWorld p, Point to, Dictionary<Point, Point> from)
    {
        var way = new List<Point>();
        for (var c = to; from[c] != c; c = from[c]) way.Add(c);
        way.Reverse();
        foreach (var cell in way)
        {
            p.TapCell(cell.x, cell.y);
            if (WindowManager.Instance.Get<Fight>()?.IsVisible() == true) p.Host.Tap("Fight(Clone)/Fight/SkipButton", TestWorld.Frame);
            p.FinishWalk();
            if (FightContorl.Instance.userPoint != cell) return false;
        }
        return true;
    }
}
