/*
 * Opens ten windows at a tall and a wide screen size and compares the path of the Tab ring with
 * the buttons drawn on the screen. Open brings up the window by name, DrawnButtons works out from
 * the UI nodes which buttons a player could tap, and the test walks the ring once round with real
 * key presses. The window names tie Windows, Starts and Open together, so a new window needs an
 * entry in each. The key router is reached through the static TestWorld.Windows, which belongs to
 * the world started last.
 */
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Controls;

/// <summary>The focus ring on every window: it starts on the window's main button and then reads the screen.</summary>
public sealed class FocusOrderTests
{
    private const float Frame = TestWorld.Frame;

    private static Button? Focused => TestWorld.Windows.Keys.Focused;

    // What a window is opened with, and the button its ring must start on.
    public static TheoryData<string, int, int> Windows()
    {
        var data = new TheoryData<string, int, int>();
        // Ten windows at two sizes give twenty cases.
        foreach (var window in new[] { "title", "floor", "battle", "store", "bestiary", "defeat", "settings", "controls page", "restart question", "quit question" })
            foreach (var (w, h) in new[] { (540, 960), (1366, 768) })
                data.Add(window, w, h);
        return data;
    }

    /// <summary>
    /// Looked up by the names listed in Windows; a name without an entry here throws and fails its
    /// case.
    /// </summary>
    private static readonly Dictionary<string, string> Starts = new()
    {
        ["title"] = "StartButton",
        ["floor"] = "HintButton",
        ["battle"] = "SkipButton",
        ["store"] = "SapphireButton",
        ["bestiary"] = "CloseButton",
        ["defeat"] = "AgainButton",
        ["settings"] = "ResumeButton",
        ["controls page"] = "BackButton",
        ["restart question"] = "NoButton",
        ["quit question"] = "RetryButton",
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Tab_starts_on_the_main_button_and_visits_every_button_once_in_reading_order(string window, int width, int height)
    {
        using var fx = TestWorld.Build().Tower(TowerConfig.Arena()).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        var world = fx.Host.World;
        (world.ScreenWidth, world.ScreenHeight) = (width, height);
        var top = Open(fx, window);
        fx.Host.Step(2, Frame);
        // Keys go to the topmost window, so the ring is worth reading only if the window just
        // opened is that one.
        Assert.Same(top, KeyRouter.Topmost(TestWorld.Windows));

        var expected = DrawnButtons(world, top);
        Assert.True(expected.Count >= 1, $"the {window} shows no button");
        // A question opens with the ring already on its harmless answer; elsewhere the first Tab shows it.
        var cycle = new List<Button>();
        if (Focused is { } shown) cycle.Add(shown);
        // Collects one entry more than there are buttons, so that the return to the start is seen
        // too. With three buttons A, B and C the list ends as A, B, C, A, whether or not A was
        // already focused at the start.
        while (cycle.Count <= expected.Count)
        {
            int i = cycle.Count;
            fx.Host.PressKey(Key.Tab, Frame);
            cycle.Add(Focused ?? throw new Xunit.Sdk.XunitException($"no ring after {i + 1} Tabs"));
        }
        Assert.Equal(Starts[window], cycle[0].gameObject.name);
        Assert.Same(cycle[0], cycle[^1]); // round once and back to the start
        // The repeated start goes, which leaves one lap to compare with the drawn buttons. Sorting
        // both by path leaves the order aside here and finds a button missed or visited twice.
        cycle.RemoveAt(cycle.Count - 1);
        Assert.Equal(expected.Keys.OrderBy(b => b.gameObject.Path), cycle.OrderBy(b => b.gameObject.Path));

        // Read from the first button on the screen, each next one is lower, or on the same row further right.
        int first = cycle.IndexOf(cycle.OrderByDescending(b => expected[b].yMax).ThenBy(b => expected[b].x).First());
        // The ring may start in the middle of the screen, so the lap is turned to begin at the top
        // left. If the screen reads P, Q, R, S and the ring went R, S, P, Q, first is 2 and read
        // becomes P, Q, R, S.
        var read = cycle.Skip(first).Concat(cycle.Take(first)).ToList();
        for (int i = 1; i < read.Count; i++)
        {
            Rect a = expected[read[i - 1]], b = expected[read[i]];
            // Half the smaller height decides what counts as one row. For heights of 80 and 100 it
            // is 40: centres 30 apart share a row, while one 50 further down is on a lower one.
            // Larger y is higher on the screen.
            float half = Math.Min(a.height, b.height) / 2;
            bool lower = b.center.y < a.center.y - half;
            bool sameRowRight = Math.Abs(b.center.y - a.center.y) <= half && b.center.x > a.center.x;
            Assert.True(lower || sameRowRight,
                $"{window} at {width}x{height}: {read[i - 1].gameObject.name} {a} comes before {read[i].gameObject.name} {b}");
        }

        // Shift+Tab walks the same ring backwards.
        fx.Host.PressKey(Key.BackTab, Frame);
        // The lap ended on the first button again, so one step back must land on the last one
        // visited.
        Assert.Same(cycle[^1], Focused);
    }

    // Every button of the window the player can see and tap now (nothing over it takes the tap), where
    // it is drawn; the floor's cells are walked to, not focused.
    private static Dictionary<Button, Rect> DrawnButtons(World world, BaseWindow window)
    {
        var root = window.GetRoot()!.gameObject;
        var nodes = UiWalker.Collect(world);
        var found = new Dictionary<Button, Rect>();
        foreach (var n in nodes)
        {
            // The slash after the root's path keeps out another object whose name merely begins
            // the same way.
            if (n.Target.GetComponent<Button>() is not { interactable: true } b || !n.Target.Path.StartsWith(root.Path + "/", StringComparison.Ordinal)) continue;
            if (n.Target.Path.Contains("/Center/", StringComparison.Ordinal)) continue;
            var shown = n.Rect.Intersect(n.Clip);
            // The tap is tried at the middle of the part left after clipping, so a half-scrolled
            // button still counts. The whole rectangle is stored, because the order is judged by
            // where the button is laid out.
            if (shown.width > 0 && shown.height > 0 && UiWalker.HitTest(nodes, shown.center) == b) found[b] = n.Rect;
        }
        return found;
    }

    /// <summary>
    /// Works in two stages: windows that belong over the title return from the first switch, the
    /// rest get a floor screen first. The settings and their controls page match neither switch and
    /// are handled at the end.
    /// </summary>
    private static BaseWindow Open(TestWorld fx, string window)
    {
        var windows = TestWorld.Windows;
        switch (window)
        {
            case "title": return fx.OpenTitle();
            case "restart question":
                fx.OpenTitle();
                return windows.Open<PanelConfirm>(false);
            case "quit question":
                fx.OpenTitle();
                var world = fx.Host.World;
                // The hook is static, so the finally block has to clear it, or writes in later
                // tests would fail as well. It makes the write below fail, which is what brings up
                // the question when quitting.
                FileStore.InjectedFault = (_, _) => new IOException("No space left on device", 28);
                try
                {
                    world.Writes.Write(Path.Combine(world.Folders.PersistentDataPath, "x.json"), [1]);
                    PanelQuit.QuitAfterSaving();
                }
                finally { FileStore.InjectedFault = null; }
                return windows.Get<PanelQuit>()!;
        }
        var floor = fx.OpenFloorScreen();
        switch (window)
        {
            case "floor": return floor;
            case "battle":
                fx.TapCell(10, 7);
                return windows.Get<Fight>()!;
            case "store": return windows.Open<PanelStore>(false);
            case "bestiary":
                var bestiary = windows.Open<PanelEnemyIllustrations>(false);
                // The bestiary is given the enemies of the current floor, as opening it alone does
                // not say which ones to show.
                bestiary.InitPanelEnemyIllustrations(TestWorld.Floor.enemyCountDict.Keys.ToArray());
                return bestiary;
            case "defeat":
                var lose = windows.Open<PanelLose>(false);
                fx.Host.Step(2, Frame);
                while (TestWorld.Ads.CloseFullScreenAd()) fx.Host.Step(2, Frame); // its advert comes first
                return lose;
        }
        var settings = windows.Open<PanelSettings>(true);
        if (window == "controls page")
        {
            // The window gets two frames before its button is tapped.
            fx.Host.Step(2, Frame);
            fx.Tap("PanelSettings", "Bg/ControlsButton");
        }
        return settings;
    }
}
