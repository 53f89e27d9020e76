using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Screens;

/// <summary>What the shipped screens would draw, read from the frame's draw list without a window.</summary>
public sealed class DrawnTextTests
{
    /// <summary>
    /// At the canvas's own size, the one the screens are laid out for. Ordinary
    /// text comes out a little wider in the headless font than in the window's, so a text that fits here
    /// has room to spare there. The ad layer's house banner is left out: its lines are measured to the
    /// window's own font, and the window tests check them in it.
    /// </summary>
    [Fact]
    public void Every_text_of_the_game_s_screens_fits_its_rectangle()
    {
        using var screens = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        var world = screens.Host.World;
        Assert.Equal((1080, 1920), (world.ScreenWidth, world.ScreenHeight));
        var list = new DrawList();
        var overflows = new List<string>();
        int runs = 0;
        void Check(string screen)
        {
            list.Build(world, FixedPitchFont.Instance);
            foreach (ref readonly var c in list.Commands)
            {
                if (c.Kind != DrawKind.Text || c.Source.Path.StartsWith("AdOverlay/", StringComparison.Ordinal)) continue;
                runs++;
                if (!Inside(c.Area, c.Bounds)) overflows.Add($"{screen}: '{c.Text}' of {c.Source.Path} takes {c.Area} in {c.Bounds}");
            }
        }

        screens.OpenTitle();
        Check("title");
        screens.OpenFloorScreen();
        Check("floor");
        TestWorld.Windows.Open<PanelStore>(false);
        screens.Host.Step(2, TestWorld.Frame);
        Check("store");
        TestWorld.Windows.Open<PanelEnemyIllustrations>(false);
        screens.Host.Step(2, TestWorld.Frame);
        Check("bestiary");
        TestWorld.Windows.Open<PanelLose>(false);
        screens.Host.Step(2, TestWorld.Frame);
        Check("defeat");

        Assert.True(runs > 60, $"only {runs} runs of text were drawn");
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    public static TheoryData<int, int, int> WindowSizes => new()
    {
        { WindowPlacement.MinWidth, WindowPlacement.MinHeight, 100 },
        { 3840, 2160, 100 },
        { 1200, 700, 100 },
        { 800, 600, 100 },
        // The larger text sizes, from the smallest window to a laptop's screen.
        { WindowPlacement.MinWidth, WindowPlacement.MinHeight, 150 },
        { 540, 960, 150 },
        { 388, 691, 125 },
        { 1366, 768, 150 },
    };

    /// <summary>
    /// Every window template, opened over the floor screen one after another (the settings window with
    /// its controls page too), at sizes from the smallest window to 4K full screen, at a text size.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_window_s_text_stays_inside_its_rectangle_at_every_window_size(int width, int height, int textSize)
    {
        using var screens = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        var world = screens.Host.World;
        GameSettings.Current.TextSize = textSize;
        var list = new DrawList();
        var overflows = new List<string>();
        var seen = new HashSet<string>();
        void Check(string screen)
        {
            (world.ScreenWidth, world.ScreenHeight) = (width, height);
            screens.Host.Step(2, TestWorld.Frame);
            list.Build(world, FixedPitchFont.Instance);
            foreach (ref readonly var c in list.Commands)
            {
                if (c.Kind != DrawKind.Text || c.Source.Path.StartsWith("AdOverlay/", StringComparison.Ordinal)) continue;
                seen.UnionWith(c.Source.Path.Split('/'));
                if (!Inside(c.Area, c.Bounds)) overflows.Add($"{screen}: '{c.Text}' of {c.Source.Path} takes {c.Area} in {c.Bounds}");
            }
        }

        screens.OpenTitle();
        Check("title");
        TestWorld.Windows.Open<PanelConfirm>(false);
        Check("restart question");
        TestWorld.Windows.Close<PanelConfirm>(false);
        // The quit question with the longest reason a full disk gives.
        FileStore.InjectedFault = (_, _) => new IOException("No space left on device", 28);
        world.Writes.Write(Path.Combine(world.Folders.PersistentDataPath, "x.json"), [1]);
        PanelQuit.QuitAfterSaving();
        Check("quit question");
        TestWorld.Windows.Close<PanelQuit>(false);
        FileStore.InjectedFault = null;
        Assert.True(world.Writes.Retry());
        screens.OpenFloorScreen();
        Check("floor");
        TestWorld.Windows.Open<Fight>(false);
        Check("battle");
        TestWorld.Windows.Close<Fight>(false);
        foreach (var open in new Action[]
        {
            () => TestWorld.Windows.Open<PanelStore>(false),
            () => TestWorld.Windows.Open<PanelEnemyIllustrations>(false).InitPanelEnemyIllustrations(TestWorld.Floor.enemyCountDict.Keys.ToArray()),
            () => TestWorld.Windows.Open<PanelLose>(false),
            () => TestWorld.Windows.Open<PanelMain>(false),
            () => TestWorld.Windows.Open<PanelRecords>(false),
            () => TestWorld.Windows.Open<PanelPrivacy>(false),
            () => TestWorld.Windows.Open<PanelChallenge>(false),
            () => PanelChallengeEnd.Show(),
            () => TestWorld.Windows.Open<PanelReplay>(true),
            () => TestWorld.Windows.Open<PanelSettings>(true),
        })
        {
            open();
            Check(TestWorld.Windows.listBaseWindown[^1].GetType().Name);
        }
        // The defeat screen's advert would take the taps on the settings' pages.
        while (TestWorld.Ads.CloseFullScreenAd()) screens.Host.Step(2, TestWorld.Frame);
        screens.Tap("PanelSettings", "Bg/ControlsButton");
        Assert.True(screens.Host.IsActive("PanelSettings(Clone)/Bg/Controls"));
        Check("controls page");
        screens.Tap("PanelSettings", "Bg/Controls/BackButton");
        screens.Tap("PanelSettings", "Bg/HowToPlayButton");
        Assert.True(screens.Host.IsActive("PanelSettings(Clone)/Bg/HowToPlay"));
        Check("how to play page");

        var templates = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "UI", "View"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f) + "(Clone)").Where(t => t != "PanelMain(Clone)"); // it holds no text
        Assert.Empty(templates.Except(seen));
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    [Theory]
    [InlineData("A new game in a tower of six floors", true)]   // drawn smaller
    [InlineData("A new game in a tower of six floors, each one harder than the floor below it, and every one of them full of monsters", false)] // too long even at the smallest glyphs
    public void A_text_too_wide_for_its_rectangle_shrinks_until_it_fits_and_is_seen_to_overflow_when_it_cannot(string label, bool fits)
    {
        using var screens = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        screens.OpenTitle();
        var text = screens.Host.Get("PanelStart(Clone)/Bg/StartButton").GetComponentsInChildren<Text>(includeInactive: false).First();
        var list = new DrawList();
        list.Build(screens.Host.World, FixedPitchFont.Instance);
        float usual = list.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && c.Source == text.gameObject).GlyphScale;
        text.text = label;
        list.Build(screens.Host.World, FixedPitchFont.Instance);

        var run = list.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && c.Source == text.gameObject);
        Assert.True(run.GlyphScale < usual);
        Assert.Equal(fits, Inside(run.Area, run.Bounds));
        if (!fits) Assert.Equal(1f, run.GlyphScale);
    }

    // The kinds of text a window shows side by side, by where they stand in its template.
    public static TheoryData<string, int, int> RoleWindows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var window in new[] { "settings", "store", "defeat" })
            foreach (var (w, h) in new[] { (540, 960), (388, 691), (1366, 768) })
                data.Add(window, w, h);
        return data;
    }

    private static readonly Dictionary<string, (string Kind, string Pattern)[]> Kinds = new()
    {
        ["settings"] = [("row label", @"/Bg/(Music|Sound)/Label$"), ("value", @"/Bg/(Music|Sound)/Value$"), ("button label", @"/Bg/\w+Button/Label$")],
        ["store"] = [("name", @"/Goods/\w+Button/Name$"), ("effect", @"/Goods/\w+Button/Effect$"), ("price", @"/Goods/\w+Button/Price/Text$")],
        ["defeat"] = [("button label", @"/Bg/\w+Button/Label$")],
    };

    [Theory]
    [MemberData(nameof(RoleWindows))]
    public void Texts_of_one_kind_in_a_window_are_drawn_at_one_size_that_fits_them_all(string window, int width, int height)
    {
        using var screens = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        var world = screens.Host.World;
        (world.ScreenWidth, world.ScreenHeight) = (width, height);
        screens.OpenFloorScreen();
        string root = window switch
        {
            "settings" => TestWorld.Windows.Open<PanelSettings>(true).GetRoot()!.gameObject.Path,
            "store" => TestWorld.Windows.Open<PanelStore>(false).GetRoot()!.gameObject.Path,
            _ => TestWorld.Windows.Open<PanelLose>(false).GetRoot()!.gameObject.Path,
        };
        screens.Host.Step(2, TestWorld.Frame);
        var list = new DrawList();
        list.Build(world, FixedPitchFont.Instance);
        var runs = list.Commands.ToArray().Where(c => c.Kind == DrawKind.Text && c.Source.Path.StartsWith(root + "/", StringComparison.Ordinal)).ToArray();
        foreach (var (kind, pattern) in Kinds[window])
        {
            var members = runs.Where(c => System.Text.RegularExpressions.Regex.IsMatch(c.Source.Path, pattern)).ToArray();
            Assert.True(members.Select(c => c.Source).Distinct().Count() >= 2, $"{window}: fewer than two {kind}s drawn");
            var sizes = members.Select(c => c.GlyphScale).Distinct().ToArray();
            Assert.True(sizes.Length == 1, $"{window} at {width}x{height}: the {kind}s are drawn at "
                + string.Join(", ", members.Select(c => $"'{c.Text}' {c.GlyphScale}")));
            Assert.All(members, c => Assert.True(Inside(c.Area, c.Bounds), $"'{c.Text}' takes {c.Area} in {c.Bounds}"));
        }
    }

    // Half a pixel of slack: rectangles are laid out in fractions of a pixel, runs start on whole ones.
    private static bool Inside(Rect run, Rect box) =>
        run.x >= box.x - 0.5f && run.xMax <= box.xMax + 0.5f && run.y >= box.y - 0.5f && run.yMax <= box.yMax + 0.5f;
}
