using System.Diagnostics;
using Game.Tests.Boot;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Solver;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;
using TowerChecker;
using TowerConfig = KvzTower.TestKit.TowerConfig;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The floor screen's hint button and its quiet warning, headless: the searches run on worker threads
/// while the frames go on, and their answers reach the log and the grid.
/// </summary>
public sealed class HintTests : IDisposable
{
    private const float Frame = 0.05f;
    private const string Screen = "PanelFight(Clone)/";
    private const string Thinking = Screen + "Bottom/HintButton/Thinking";
    private readonly TestWorld boot = TestWorld.Build().Shipped().Seed(7).Create();
    /// <summary>
    /// Stays null until NewGame boots; a start with warnings off replaces it with a second host on
    /// the same folders.
    /// </summary>
    private HeadlessHost host = null!;

    public void Dispose() => boot.Dispose();

    private static FightContorl Floor => FightContorl.Instance;
    private static PanelFight Panel => WindowManager.Instance.Get<PanelFight>()!;
    private static RouteHints Hints => Panel.hints!;
    private string Log => Panel.tipText!.text;

    /// <summary>
    /// A custom tower is written over the shipped configuration before the boot, so the game loads
    /// it. With warnings off the game boots twice: the first run flips the switch, the second must
    /// come up with it still off. The closing Settle lets searches begun by opening the floor
    /// finish, so they cannot mix with those a test starts.
    /// </summary>
    private void NewGame(TowerConfig? tower = null, bool warnings = true)
    {
        if (tower != null) File.WriteAllText(Path.Combine(boot.Streaming, "zh-cn", "kvz.json"), tower.ToJson());
        host = boot.Boot();
        Assert.True(host.RunUntil(() => boot.OnTitle, 15f, Frame), "the title scene did not come");
        if (!warnings)
        {
            SwitchWarningsOffWithThePad();
            host = boot.Boot(); // a later start on the same folders
            Assert.True(host.RunUntil(() => boot.OnTitle, 15f, Frame), "the title scene did not come again");
            Assert.False(GameSettings.Current.RouteWarnings);
        }
        host.Step(3, Frame);
        host.Tap("Play1Button", Frame);
        host.Tap("AgainButton", Frame);
        Assert.True(host.RunUntil(() => Panel?.IsVisible() == true && Floor.isShowUserMove, 10f, Frame),
            "the floor screen did not open after the walk");
        Settle();
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the button go down and
    /// then up, and a repeated press counts as a new one.
    /// </summary>
    private void Pad(PadButton button)
    {
        host.World.Input.PadDown(button);
        host.Step(1, Frame);
        host.World.Input.PadUp(button);
        host.Step(1, Frame);
    }

    // Start pauses on the title; the D-pad walks the ring down the settings to the switch, A presses it.
    private void SwitchWarningsOffWithThePad()
    {
        const string Switch = "PanelSettings(Clone)/Bg/WarningsButton";
        static string? Focused() => WindowManager.Instance.Keys.Focused?.gameObject.Path;
        host.Step(3, Frame);
        Pad(PadButton.Start);
        // Stops as soon as the switch has focus and gives up after 12 presses; the assertion below
        // then shows where the focus ended. No focus at all counts as not there yet.
        for (int i = 0; i < 12 && Focused()?.EndsWith(Switch, StringComparison.Ordinal) != true; i++) Pad(PadButton.Down);
        Assert.EndsWith(Switch, Focused());
        Assert.Equal("Route warnings: on", host.TextOf(Switch + "/Label"));
        Pad(PadButton.A);
        host.Step(1, Frame); // the press taps the button, handled in the next frame
        Assert.Equal("Route warnings: off", host.TextOf(Switch + "/Label"));
        Pad(PadButton.B);
        Assert.False(WindowManager.Instance.Get<PanelSettings>()?.IsVisible() == true);
    }

    /// <summary>Frames go on, by the wall clock, until every search has answered.</summary>
    private void Settle()
    {
        // The limit is wall-clock time because the searches run on real threads: frames here pass
        // much faster than the 0.05 s they simulate. The short sleep leaves the workers time to
        // run, and the last step gives the screen a frame after the count reaches zero.
        var clock = Stopwatch.StartNew();
        while (Hints.Searching > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "a search did not answer");
            host.Step(1, Frame);
            Thread.Sleep(1);
        }
        host.Step(1, Frame);
    }

    /// <summary>
    /// Asks by button or by the H key and waits for the answer. The result is null when the search
    /// finds no route.
    /// </summary>
    private RouteHint? Hint(bool byKey = false)
    {
        if (byKey)
        {
            host.PressKey(Key.H, Frame);
            host.Step(1, Frame); // the key presses the button through the tap path
        }
        else host.Tap(Screen + "Bottom/HintButton", Frame);
        Settle();
        Assert.False(host.IsActive(Thinking));
        return Hints.LastHint;
    }

    /// <summary>
    /// Drops the markup by cutting at each '&lt;' and skipping past the next '&gt;', then joins
    /// wrapped lines with spaces: "a&lt;b&gt;c&lt;/b&gt;\nd" becomes "ac d".
    /// </summary>
    private static string Plain(string text) => string.Concat(text.Split('<').Select((part, i) => i == 0 ? part : part[(part.IndexOf('>') + 1)..])).Replace('\n', ' ');

    /// <summary>
    /// Maps each file's relative path to its contents, so two snapshots are equal only if the same
    /// files hold the same bytes.
    /// </summary>
    private SortedDictionary<string, string> Files() => new(
        Directory.GetFiles(boot.Persistent, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(boot.Persistent, f), f => Convert.ToBase64String(File.ReadAllBytes(f))));

    [Fact]
    public void The_first_hint_of_a_new_game_names_the_first_move_of_the_checkers_route_and_writes_nothing()
    {
        var report = TowerCheck.RunFile(Path.Combine(boot.Streaming, "zh-cn", "kvz.json"));
        NewGame();
        var before = Files();

        // The screen checked the route as it opened, so the hint is told in the frame of the press.
        host.Tap(Screen + "Bottom/HintButton", Frame);
        Assert.False(Hints.Thinking);
        Assert.False(host.IsActive(Thinking));
        var hint = Hints.LastHint;

        Assert.NotNull(hint);
        Assert.Equal(before, Files());
        // The checker's first move that does something: the first step onto a cell that is not floor.
        var cells = UserInfo.Instance.GetOneCheckpointByID(1).gridInfo;
        var first = report.Route!.OfType<StepMove>().First(s => cells[GameRules.Index(s.Row, s.Column)].type != GameRules.FloorCell);
        Assert.Equal((first.Row, first.Column), hint!.Target);
        string line = Plain(hint.Text);
        Assert.StartsWith($"Hint: take the [{ConfigData.Instance.GetOneTreasureByID(cells[GameRules.Index(first.Row, first.Column)].id).name}] at row {first.Row}, column {first.Column}, then ", line);
        Assert.Contains(hint.Text + "\n", Log);
        Assert.All(hint.Text.Split('\n'), l => Assert.True(RouteHint.Visible(l) <= RouteHint.LineWidth, l));

        // The target is marked until the hero moves.
        var mark = $"{Screen}Center/Middle/Cell_{first.Row}_{first.Column}/HintMark";
        Assert.True(host.IsActive(mark));
        RoutePlayer.Play(host, hint.Moves[0]);
        Assert.False(host.IsActive(mark));
        Assert.Null(Floor.hintMark);
    }

    [Fact]
    public void Following_hint_after_hint_from_the_start_reaches_stay_tuned()
    {
        NewGame();
        // Each round plays a whole hint before asking for the next, until the log ends with the
        // closing line. The cap of 400 turns hints that go in circles into a failure instead of an
        // endless loop.
        for (int hints = 0; !Log.EndsWith("Stay Tuned!\n"); hints++)
        {
            Assert.True(hints < 400, "the hints lead nowhere");
            var hint = Hint();
            Assert.True(hint != null, $"no route found after {hints} hints:\n{Log}");
            foreach (var move in hint!.Moves) RoutePlayer.Play(host, move);
        }
        Assert.Equal(6, Floor.checkpointNum);
        Assert.Equal(0, Count(Log, RouteHints.RouteLostLine));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void The_whole_hint_stays_in_the_logs_view_at_every_text_size(int size)
    {
        NewGame();
        GameSettings.Current.TextSize = size;
        Panel.ApplyTextSize();
        host.Step(2, Frame);
        var hint = Hint();
        Assert.NotNull(hint);
        var scroll = SceneObject.FindInScene(Screen + "Bottom/Tip/TipScrollView")!.GetComponent<ScrollView>()!;
        // The log draws the hint's lines as they are (none broken again)...
        var text = Panel.tipText!;
        var drawn = text.Lines.Select(l => string.Concat(l.Spans.Select(sp => sp.Text))).ToList();
        int tail = drawn[^1].Length == 0 ? 1 : 0; // the empty line after the last line's feed
        var said = hint!.Text.Split('\n').Select(Plain).ToList();
        Assert.Equal(said, drawn.SkipLast(tail).TakeLast(said.Count));
        Assert.StartsWith("Hint: ", said[0]);
        // ... and, with the log following its newest line, the hint's first line lies inside the view.
        Assert.True(scroll.IsAtEnd, "the log does not show its newest line");
        float top = (drawn.Count - tail - said.Count) * text.LineHeight;
        Assert.True(top >= scroll.scrollOffset - 0.5f,
            $"the hint's first line starts {scroll.scrollOffset - top:0.#} px above the view of {scroll.ViewportHeight:0.#} px:\n{string.Join('\n', said)}");
    }

    [Fact]
    public void The_grids_rows_and_columns_are_numbered_on_their_edge_cells()
    {
        NewGame();
        Rect RectOf(string path) => SceneObject.FindInScene(Screen + path)!.transform.GetWorldRect();
        for (int n = 1; n <= GameRules.Columns; n++)
        {
            var column = SceneObject.FindInScene($"{Screen}Center/Ruler/Column_{n}")!;
            Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), column.GetComponent<Text>()!.text);
            Assert.True(RectOf($"Center/Middle/Cell_1_{n}").Contains(RectOf($"Center/Ruler/Column_{n}").center), $"column {n}'s number is off its cell");
            var row = SceneObject.FindInScene($"{Screen}Center/Ruler/Row_{n}")!;
            Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), row.GetComponent<Text>()!.text);
            Assert.True(RectOf($"Center/Middle/Cell_{n}_1").Contains(RectOf($"Center/Ruler/Row_{n}").center), $"row {n}'s number is off its cell");
        }
    }

    /// <summary>
    /// Six floors; on the first the hero's one yellow key opens either the door to the stairs (3, 6) or a
    /// pocket (10, 2) holding two slimes.
    /// </summary>
    private static TowerConfig KeyTower()
    {
        var config = TowerConfig.Small();
        config.userInfo.strength = 300;
        config.checkpointInfo.data.Clear();
        for (int id = 1; id <= GameRules.TopFloor; id++)
        {
            var f = TowerConfig.EmptyFloor(id);
            TowerConfig.Set(f, 1, 6, GameRules.StairsUp, 10);
            if (id > 1) TowerConfig.Set(f, 11, 6, GameRules.StairsDown, 11);
            config.checkpointInfo.data.Add(f);
        }
        var first = config.checkpointInfo.data[0];
        // The whole row is walled first and the door set afterwards; the other way round the wall
        // would overwrite the door and cut off the stairs.
        for (int column = 1; column <= 11; column++) TowerConfig.Set(first, 3, column, GameRules.Wall, 1);
        TowerConfig.Set(first, 3, 6, GameRules.DoorCell, 4001);
        foreach (var (row, column) in new[] { (9, 1), (9, 2), (11, 2) }) TowerConfig.Set(first, row, column, GameRules.Wall, 1);
        TowerConfig.Set(first, 10, 2, GameRules.DoorCell, 4001);
        // The pocket is a dead end: (11, 1) is reached only through (10, 1), so the two battles
        // come one after the other.
        TowerConfig.Set(first, 10, 1, GameRules.EnemyCell, 3001);
        TowerConfig.Set(first, 11, 1, GameRules.EnemyCell, 3001);
        return config;
    }

    /// <summary>
    /// Waits for the walk to end, skips the battle if the step opened one, then settles, so a
    /// warning caused by the step is already in the log on return.
    /// </summary>
    private void TapCell(int row, int column)
    {
        host.Tap($"{Screen}Center/Middle/Cell_{row}_{column}", Frame);
        Assert.True(host.RunUntil(() => !Panel.maskPro!.activeSelf, 10f, Frame), "the walk did not end");
        var fight = WindowManager.Instance.Get<Fight>();
        if (fight != null && fight.IsVisible()) host.Tap("Fight(Clone)/Fight/SkipButton", Frame);
        Settle();
    }

    /// <summary>
    /// Wraps the line as the log does, then counts the pieces around it: two occurrences split the
    /// log into three pieces, giving 2.
    /// </summary>
    private static int Count(string log, string line) => log.Split(RouteHint.Wrap(line) + "\n").Length - 1;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_spent_on_the_wrong_door_is_warned_of_once_right_after_the_door_unless_switched_off_and_the_hint_says_the_run_is_lost(bool warnings)
    {
        NewGame(KeyTower(), warnings);
        Assert.Equal((3, 6), Hint(byKey: true)!.Target);

        TapCell(10, 2); // the pocket's door takes the only key
        Assert.Equal(warnings ? 1 : 0, Count(Log, RouteHints.RouteLostLine));
        TapCell(10, 1);
        TapCell(11, 1);
        Assert.Equal(warnings ? 1 : 0, Count(Log, RouteHints.RouteLostLine));

        // The small tower is searched to its end: the hint may say that the run is lost.
        Assert.Null(Hint());
        Assert.Null(Floor.hintMark);
        Assert.EndsWith(RouteHint.Wrap(RouteHints.LostLine) + "\n", Log);
    }

    /// <summary>
    /// Six floors of open floor with the stairs up at (1, 6); the hero at (10, 6) has four points of
    /// stamina more than the climb costs, so a walk to the yellow key at (10, 1), the potion at (10, 11)
    /// or the yellow door at (1, 1) (his one key opens it) loses the run.
    /// </summary>
    private static TowerConfig TightTower()
    {
        var config = KeyTower();
        var first = EmptyStairs(config);
        TowerConfig.Set(first, 10, 1, GameRules.TreasureCell, 2001);
        TowerConfig.Set(first, 10, 11, GameRules.TreasureCell, 2014);
        TowerConfig.Set(first, 1, 1, GameRules.DoorCell, 4001);
        config.treasureInfo.Add(new Treasure { id = 2014, name = "Small potion", type = GameRules.HealingPotion, hp = 100 });
        // The least stamina that climbs, found by the route search on a hero with plenty.
        var tower = SolverTower.NewGame(config.userInfo, config.checkpointInfo.data, config.enemyInfo.ToDictionary(e => e.id),
            config.treasureInfo.ToDictionary(t => t.id), config.doorInfo.ToDictionary(d => d.id));
        var climb = RouteSolver.Run(tower);
        Assert.True(climb.Found);
        config.userInfo.strength = config.userInfo.strength - climb.End.Strength + 1 + 3;
        return config;
    }

    private static Checkpoint EmptyStairs(TowerConfig config)
    {
        var first = TowerConfig.EmptyFloor(1);
        TowerConfig.Set(first, 1, 6, GameRules.StairsUp, 10);
        config.checkpointInfo.data[0] = first;
        return first;
    }

    [Fact]
    public void A_purchase_the_climb_needs_is_named_with_its_article()
    {
        var tower = TightTower();
        // Too little stamina for the first stairs, and gold for apples.
        tower.userInfo.strength = 5;
        tower.userInfo.money = 20 * StoreGood.Apple.Price;
        NewGame(tower);
        var hint = Hint();
        Assert.NotNull(hint);
        Assert.StartsWith("Hint: buy an [Apple] in the Shop", Plain(hint!.Text));
    }

    [Theory]
    [InlineData(10, 1, false)]
    [InlineData(10, 1, true)]
    [InlineData(10, 11, false)]
    [InlineData(10, 11, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, 1, true)]
    public void A_walk_to_a_key_potion_or_door_that_loses_the_run_is_warned_of_once_at_once_also_when_the_hero_walks_on(int row, int column, bool walkOn)
    {
        NewGame(TightTower());
        Assert.Equal(0, Count(Log, RouteHints.RouteLostLine));
        // A step up the climb still wins: no word.
        host.Tap(Screen + "Bottom/Pad/Up", Frame);
        Assert.True(host.RunUntil(() => !Panel.maskPro!.activeSelf, 10f, Frame), "the step did not end");
        Settle();
        Assert.Equal(0, Count(Log, RouteHints.RouteLostLine));

        host.Tap($"{Screen}Center/Middle/Cell_{row}_{column}", Frame);
        Assert.True(host.RunUntil(() => !Panel.maskPro!.activeSelf, 10f, Frame), "the walk did not end");
        if (walkOn)
        {
            // The next step at once, before the check of the state it leaves can answer.
            host.Tap(Screen + "Bottom/Pad/Down", Frame);
            Assert.True(host.RunUntil(() => !Panel.maskPro!.activeSelf, 10f, Frame), "the step did not end");
        }
        Settle();
        Assert.Equal(1, Count(Log, RouteHints.RouteLostLine));
        // Walking on says no more.
        TapCell(5, 6);
        Assert.Equal(1, Count(Log, RouteHints.RouteLostLine));
    }

    [Fact]
    public void A_step_aside_from_the_route_is_answered_by_the_route_known_without_a_search_and_still_leads_to_the_top()
    {
        NewGame(KeyTower());
        var first = Hint()!;
        Assert.Equal((3, 6), first.Target);
        int searches = Hints.Searches;
        // The route goes up from (10, 6); the hero steps down instead, and back up along another column.
        foreach (var pad in new[] { "Down", "Right", "Up" })
        {
            host.Tap(Screen + "Bottom/Pad/" + pad, Frame);
            Assert.True(host.RunUntil(() => !Panel.maskPro!.activeSelf, 10f, Frame), "the step did not end");
            Settle();
            Assert.Equal(RouteSource.Rejoined, Hints.LastSource);
        }
        Assert.Equal(searches, Hints.Searches);

        // The hint is told at once, and hint after hint the route so kept reaches the top.
        host.Tap(Screen + "Bottom/HintButton", Frame);
        Assert.False(Hints.Thinking);
        for (int hints = 0; !Log.EndsWith("Stay Tuned!\n"); hints++)
        {
            Assert.True(hints < 40, "the hints lead nowhere");
            var hint = hints == 0 ? Hints.LastHint : Hint();
            Assert.True(hint != null, $"no route after {hints} hints:\n{Log}");
            foreach (var move in hint!.Moves) RoutePlayer.Play(host, move);
        }
        Assert.Equal(searches, Hints.Searches);
        Assert.Equal(0, Count(Log, RouteHints.RouteLostLine));
    }

    [Fact]
    public void A_press_to_a_cell_beside_the_hero_finds_its_answer_worked_out_ahead_and_a_hint_told_at_once()
    {
        NewGame(KeyTower());
        var clock = Stopwatch.StartNew();
        while (Hints.LookingAhead)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the answers ahead did not come");
            host.Step(1, Frame);
            Thread.Sleep(1);
        }
        // Up, down, left and right of (10, 6) on an open floor.
        Assert.Equal(4, Hints.ReadyAhead);
        int searches = Hints.Searches, checks = Hints.ChecksStarted;

        host.Tap(Screen + "Bottom/Pad/Down", Frame);
        // Answered in the frame of the press, by the route known, without a check of its own.
        Assert.Equal(checks, Hints.ChecksStarted);
        Assert.Equal(0, Hints.Searching);
        Assert.Equal(RouteSource.Rejoined, Hints.LastSource);
        Assert.True(host.RunUntil(() => !Panel.maskPro!.activeSelf, 10f, Frame), "the step did not end");
        host.Tap(Screen + "Bottom/HintButton", Frame);
        Assert.False(Hints.Thinking);
        Assert.Equal((3, 6), Hints.LastHint?.Target);
        Assert.Equal(searches, Hints.Searches);
    }

    /// <summary>
    /// Six floors; on the first the door (3, 6) in a wall across the floor stands before the stairs, and
    /// its only key lies under the slime at (8, 6), which the player cannot see until the slime is beaten.
    /// </summary>
    private static TowerConfig HiddenKeyTower()
    {
        var config = KeyTower();
        config.userInfo.yellowKey = 0;
        var first = config.checkpointInfo.data[0];
        foreach (var (row, column) in new[] { (9, 1), (9, 2), (11, 2), (10, 1), (10, 2), (11, 1) }) TowerConfig.Set(first, row, column, GameRules.FloorCell, 0);
        TowerConfig.Set(first, 8, 6, GameRules.EnemyCell, 3001, hideID: 2001);
        return config;
    }

    [Fact]
    public void A_key_under_an_enemy_is_named_by_the_enemy_until_the_fight_shows_it()
    {
        NewGame(HiddenKeyTower());
        var hint = Hint();
        Assert.NotNull(hint);
        Assert.StartsWith("Hint: fight the [Green slime] at row 8, column 6, then take what the [Green slime] hides at row 8, column 6", Plain(hint!.Text));
        Assert.DoesNotContain("Yellow key", hint.Text);

        // Once the slime is beaten the key shows, and the next hint names it.
        foreach (var move in hint.Moves) RoutePlayer.Play(host, move);
        Assert.Equal(GameRules.TreasureCell, UserInfo.Instance.GetOneCheckpointByID(1).gridInfo[GameRules.Index(8, 6)].type);
        Assert.StartsWith("Hint: take the [Yellow key] at row 8, column 6", Plain(Hint()!.Text));
    }

    /// <summary>
    /// From states of seeded random play on the shipped tower, the hints are followed one after
    /// another: once a route has been named, every later hint names one too, and no warning comes.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 45)]
    [InlineData(3, 70)]
    [InlineData(4, 100)]
    [InlineData(5, 130)]
    [InlineData(6, 160)]
    public void A_chain_of_hints_followed_from_a_random_state_never_turns_into_no_route(int seed, int steps)
    {
        NewGame();
        var random = new Random(seed);
        string[] pad = ["Up", "Down", "Left", "Right"];
        for (int i = 0; i < steps && Floor.currentUser.strength > 30; i++)
        {
            host.Tap(Screen + "Bottom/Pad/" + pad[random.Next(pad.Length)], Frame);
            for (int frame = 0; frame < 200 && (Panel.maskPro!.activeSelf || WindowManager.Instance.Get<Fight>()?.IsVisible() == true); frame++)
            {
                if (WindowManager.Instance.Get<Fight>()?.IsVisible() == true) host.Tap("Fight(Clone)/Fight/SkipButton", Frame);
                if (WindowManager.Instance.Get<PanelStore>()?.IsVisible() == true) host.Tap("BackButton", Frame);
                host.Step(1, Frame);
            }
        }
        Settle();
        int warningsBefore = Count(Log, RouteHints.RouteLostLine);
        var first = Hint();
        Assert.True(first != null, $"no route from the state {steps} random steps in:\n{Log}");
        for (int hints = 0; !Log.EndsWith("Stay Tuned!\n"); hints++)
        {
            Assert.True(hints < 400, "the hints lead nowhere");
            var hint = hints == 0 ? first : Hint();
            Assert.True(hint != null, $"no route found after {hints} hints followed, {steps} random steps in:\n{Log}");
            foreach (var move in hint!.Moves) RoutePlayer.Play(host, move);
        }
        Assert.Equal(warningsBefore, Count(Log, RouteHints.RouteLostLine));
    }
}
