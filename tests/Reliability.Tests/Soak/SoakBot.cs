using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.Soak;

/// <summary>
/// A player with a fixed seed and no aim. Each action taps one button that a tap can really reach —
/// a floor cell (stairs, enemies and the merchant more often than their share), the direction pad, or
/// any button of the store, the bestiary, the battle, the defeat screen, the title or an ad — then waits
/// a random while, and lets a walk finish as a player would.
/// </summary>
public sealed class SoakBot
{
    public const float Frame = 1f / 30f;

    private readonly TestWorld tower;
    private readonly Random random;
    private bool inBattle;

    public long Frames { get; private set; }
    public int Actions { get; private set; }
    public int Defeats { get; private set; }
    public int Restarts { get; private set; }
    public int Purchases { get; private set; }
    public int Battles { get; private set; }
    public int BestiaryVisits { get; private set; }
    public int StoreVisits { get; private set; }
    public HashSet<int> FloorsVisited { get; } = new();
    /// <summary>Times the floor screen showed another floor than after the action before.</summary>
    public int FloorChanges { get; private set; }
    private int lastFloor;

    /// <summary>The last taps, newest last, with the frame each came on: what a failure report needs.</summary>
    public string RecentTaps => string.Join("; ", recent);

    private readonly Queue<string> recent = new();

    public SoakBot(TestWorld tower, int seed)
    {
        this.tower = tower;
        random = new Random(seed);
    }

    private HeadlessHost Host => tower.Host;

    public void Act()
    {
        Actions++;
        var nodes = UiWalker.Collect(Host.World);
        var buttons = new List<(UiNode node, string path, int weight)>();
        int total = 0;
        foreach (var n in nodes)
        {
            var b = n.Target.GetComponent<Button>();
            if (b == null || !b.interactable) continue;
            var path = n.Target.Path;
            int w = Weight(path);
            if (w <= 0) continue;
            buttons.Add((n, path, w));
            total += w;
        }

        // Draw until a button a tap would really reach comes up; one covered by another window is skipped.
        for (int attempt = 0; attempt < 8 && total > 0; attempt++)
        {
            int pick = random.Next(total);
            var chosen = buttons.First(c => (pick -= c.weight) < 0);
            var at = chosen.node.Rect.Intersect(chosen.node.Clip).center;
            if (UiWalker.HitTest(nodes, at)?.gameObject != chosen.node.Target) continue;
            Tap(chosen.path, at);
            break;
        }

        Step(random.Next(1, 30));
        for (int i = 0; i < 600 && FloorPlay.Screen?.maskPro is { activeSelf: true } && !Showing<PanelLose>() && !Showing<Fight>(); i++) Step(1);
        if (FloorPlay.Screen != null)
        {
            int floor = FightContorl.Instance.checkpointNum;
            if (FloorsVisited.Count > 0 && floor != lastFloor) FloorChanges++;
            FloorsVisited.Add(floor);
            lastFloor = floor;
        }
    }

    private static bool Showing<T>() where T : BaseWindow => WindowManager.Instance.Get<T>()?.IsVisible() == true;

    private int Weight(string path)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        if (path.Contains("AdOverlay/"))
            return name is "CloseAdButton" or "BackButton" ? 60 : 1;
        if (path.Contains("/PanelLose(Clone)/")) return 10;
        if (path.Contains("/PanelConfirm(Clone)/")) return 5;
        if (path.Contains("/PanelEnemyIllustrations(Clone)/")) return 10;
        if (path.Contains("/Fight(Clone)/")) return 3;
        if (path.Contains("/PanelStore(Clone)/"))
            return name switch { "BackButton" => 8, "AddGoldButton" => 2, _ => 6 };
        // The challenges make and search towers beside the frames, whose working memory the heap samples
        // would take for growth: the soak plays the main tower (the challenges have tests of their own).
        if (path.Contains("/PanelStart(Clone)/"))
            return name switch { "StartButton" => 30, "AgainButton" => 1, "Play1Button" or "Play2Button" => 2, "ShopButton" => 2, "ChallengeButton" => 0, _ => 1 };
        if (path.Contains("/PanelFight(Clone)/"))
        {
            if (name.StartsWith("Cell_", StringComparison.Ordinal)) return CellWeight(name);
            return name switch
            {
                "Up" or "Down" or "Left" or "Right" => 8,
                "ShopButton" or "IllustrationsButton" => 3,
                "ReturnButton" => 1,
                _ => 0,
            };
        }
        // A cell's own tap button lies inside the cell view.
        if (path.Contains("/Cell_")) return 0;
        return 1;
    }

    private static int CellWeight(string name)
    {
        var parts = name.Split('_');
        if (!FightContorl.Instance.gridItemDict.TryGetValue(new Point(int.Parse(parts[1]), int.Parse(parts[2])), out var cell)) return 1;
        return cell.type switch { 10 => 30, 11 => 6, 5 => 4, 3 => 6, 2 => 12, 4 => 10, _ => 1 };
    }

    private void Tap(string path, Vector2 at)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        bool lose = path.Contains("/PanelLose(Clone)/");
        if (lose) Defeats++;
        if (name == "IllustrationsButton") BestiaryVisits++;
        if (name == "ShopButton") StoreVisits++;
        int money = UserInfo.Instance.GetCurrentUser().money;
        recent.Enqueue($"{Frames}: {path.Split("/Workstation/")[^1]}");
        if (recent.Count > 8) recent.Dequeue();
        Host.TapAt(at, Frame);
        Frames++;
        // A new game over a run in progress waits for the question's "Yes".
        bool asking = WindowManager.Instance.Get<PanelConfirm>()?.IsVisible() == true;
        if ((name == "AgainButton" && !asking) || (name == "YesButton" && path.Contains("/PanelConfirm(Clone)/"))) Restarts++;
        if (path.Contains("/PanelStore(Clone)/Bg/Goods/") && UserInfo.Instance.GetCurrentUser().money < money) Purchases++;
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1, Frame);
            Frames++;
            bool battle = Showing<Fight>();
            if (battle && !inBattle) Battles++;
            inBattle = battle;
        }
    }
}
