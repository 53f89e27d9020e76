/*
 * Plays the real game through scripts of clicks and keys, then checks the saved frames, the save
 * files and the logs. A script is written to the temp folder and run to its quit; only then are
 * its results read. Expected values come from TowerCheck, which solves the shipped tower once and
 * is shared by the tests, so the hero's starting state and the replayed route follow the tower's
 * data. Helpers such as Busy, Differ and CountNear reduce a canvas region to one number, which is
 * held against a generous threshold instead of an exact picture.
 */
using System.Text;
using KVZ.Data;
using KVZ.Solver;
using KVZ.Tool;
using KvzTower.Engine;
using TowerChecker;

namespace Window.Tests;

/// <summary>The real game in the real window: boot, the title, play on floor 1, the screens and the ads.</summary>
public sealed class GameWindowTests : IDisposable
{
    private static readonly (byte r, byte g, byte b) Gold = Rgb.Hex("#ffd84a");
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static string Tower => Path.Combine(HostProcess.OutputFolder, "StreamingAssets", "zh-cn", "kvz.json");

    // The search takes seconds on the shipped tower: run it once for all tests.
    private static readonly Lazy<CheckReport> Check = new(() => TowerCheck.RunFile(Tower));

    /// <summary>
    /// The first use triggers the search if no test has run it yet. Tests change only heroes read
    /// back from a save, never this shared one.
    /// </summary>
    private static User StartingHero => Check.Value.Config!.Hero;

    /// <summary>
    /// Calling it twice with the same persistent folder continues from the first run's saves; a new
    /// folder starts a new game. The seed is the same for each run.
    /// </summary>
    private HostRun Play(string script, string persistent) =>
        HostProcess.Run(["--script", Write(script), "--persistent", persistent, "--seed", "7"]);

    private string Write(string script)
    {
        // A fresh name per script, because one test may write several into the same temp folder.
        var file = temp.File("script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(file, script);
        return file;
    }

    /// <summary>
    /// Reads the file anew on each call, so it shows the state at the end of the latest run; call
    /// it only once the host has exited.
    /// </summary>
    private static User SavedHero(string persistent) =>
        JsonMapper.ToObject<User>(FileStore.ReadAllText(Path.Combine(persistent, "UserInfo.json")));

    /// <summary>Share of the loading bar's inside drawn in its fill colour, along its middle line.</summary>
    private static float BarFill(Frame f)
    {
        // 204 points, from x 132 to 944 in steps of 4; 102 gold ones give 0.5. The tolerance of 12
        // allows for slight shading of the fill.
        int gold = 0, all = 0;
        for (float x = 132; x < 948; x += 4)
        {
            all++;
            if (Rgb.Near(f.Canvas(x, 452), Gold, 12)) gold++;
        }
        return gold / (float)all;
    }

    [WindowFact]
    public void A_first_start_from_an_empty_data_folder_fills_the_bar_reaches_the_title_and_writes_both_saves()
    {
        var data = temp.File("xdg");
        // The first two shots are taken on a clock, three seconds apart, to catch the bar while it
        // is still filling; from there on the script waits for objects.
        var script = Write($"""
            wait 1.5
            shot {temp.File("early.png")}
            wait 3
            shot {temp.File("later.png")}
            timeout 15
            waitfor PanelStart(Clone)
            waitfor AdOverlay/Banners/Banner
            wait 0.5
            shot {temp.File("title.png")}
            quit
            """);
        // Runs without --persistent, so the host has to find its own data folder: XDG_DATA_HOME
        // leads it into the temp folder, under KvzTower.
        var run = HostProcess.Run(["--script", script, "--seed", "7"], new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data });
        Assert.True(run.ExitCode == 0, run.StandardError);

        float early = BarFill(new Frame(temp.File("early.png"))), later = BarFill(new Frame(temp.File("later.png")));
        // Asks for a gain of a fifth of the bar, not for fixed levels, since the share reached at
        // a given second depends on the machine.
        Assert.True(later > early + 0.2f, $"the loading bar went from {early:P0} to {later:P0}");
        var folder = Path.Combine(data, "KvzTower");
        Assert.True(File.Exists(Path.Combine(folder, "UserInfo.json")));
        Assert.True(File.Exists(Path.Combine(folder, "CheckpointInfo.json")));

        // The title is drawn with its banner strip along the bottom edge.
        var title = new Frame(temp.File("title.png"));
        var banner = Rgb.Hex("#1d2b53");
        // Twenty points from x 40 to 990, 30 units above the bottom edge. More than half must
        // match, which leaves room for lettering on the strip.
        int strip = Enumerable.Range(0, 20).Count(i => Rgb.Near(title.Canvas(40 + i * 50, 30), banner, 10));
        Assert.True(strip > 10, "no banner strip at the bottom of the title screen");
    }

    [WindowFact]
    public void Floor_one_played_by_clicks_and_arrow_keys_walks_fights_and_takes_treasure_as_the_checker_says()
    {
        var report = Check.Value;
        Assert.True(report.Passed);
        // The route's opening on floor 1, up to and including its first battle and its first treasure.
        var moves = new List<ReplayedMove>();
        bool fought = false, took = false;
        // Stops before the first staircase or the first move off floor 1, and otherwise right
        // after the move that completes the pair of battle and treasure. The prefix must stay
        // unbroken, since each move starts from where the one before it ended.
        foreach (var m in report.Replay!.Moves)
        {
            if (m.Move.Floor != 1 || m.Kind is StepKind.StairsUp or StepKind.StairsDown) break;
            moves.Add(m);
            fought |= m.Kind == StepKind.Fought;
            took |= m.Kind == StepKind.Took;
            if (fought && took) break;
        }
        // Also ensures that moves is not empty, which the use of its last element further down
        // relies on.
        Assert.True(fought && took, "the route has no battle and treasure on floor 1 before the stairs");

        // The empty last line gives the text a closing line break, so the first appended command
        // starts on a line of its own.
        var script = new StringBuilder("""
            timeout 20
            waitfor PanelStart(Clone)
            click AgainButton
            waitfor PanelFight(Clone)
            wait 0.5

            """);
        bool first = true, shotBattle = false;
        foreach (var m in moves)
        {
            switch (m.Move)
            {
                // Must stand before the plain StepMove case, which would otherwise take the first
                // step as well.
                case StepMove s when first:
                    // The first step by a click on the cell, the rest by the arrow keys.
                    script.AppendLine($"click PanelFight(Clone)/Center/Middle/Cell_{s.Row}_{s.Column}");
                    first = false;
                    break;
                case StepMove s:
                    script.AppendLine("key " + Direction(moves, m));
                    break;
                // A purchase opens the shop, clicks the good's button and leaves again, so the
                // next key reaches the floor and not the shop.
                case BuyMove b:
                    script.AppendLine("click PanelFight(Clone)/Bottom/Buttons/ShopButton").AppendLine("click " + b.Good.Button).AppendLine("click BackButton");
                    break;
            }
            // The battle window has to be up before it can be skipped. Only the first battle is
            // photographed, after a pause that lets the window finish appearing.
            if (m.Kind == StepKind.Fought)
            {
                script.AppendLine("waitfor Fight(Clone)");
                if (!shotBattle) { script.AppendLine($"wait 0.6\nshot {temp.File("battle.png")}"); shotBattle = true; }
                script.AppendLine("click Fight(Clone)/Fight/SkipButton");
            }
            // Stepping onto a store opens its screen, which has to be closed before the next move.
            if (m.Kind == StepKind.Store) script.AppendLine("click BackButton");
            // Gives the step time to finish before the next command arrives.
            script.AppendLine("wait 0.35");
        }
        script.AppendLine($"wait 0.5\nshot {temp.File("after.png")}\nquit");
        var persistent = temp.File("data");
        var run = Play(script.ToString(), persistent);
        Assert.True(run.ExitCode == 0, run.StandardError);

        // The checker's prediction after the last move played. Equal health, attack, defence,
        // money, strength and yellow keys in the save mean that game and checker applied the same
        // rules on the way.
        var expected = moves[^1].HeroAfter;
        var saved = SavedHero(persistent);
        Assert.Equal((expected.hp, expected.attack, expected.defend, expected.money, expected.strength, expected.yellowKey),
            (saved.hp, saved.attack, saved.defend, saved.money, saved.strength, saved.yellowKey));

        // The battle window was drawn over the floor: its gold frame around the middle of the screen.
        var battle = new Frame(temp.File("battle.png"));
        // Searches 40 canvas units for the frame's left edge; one gold point is enough, so a small
        // shift in the layout does no harm.
        Assert.Contains(Enumerable.Range(0, 40), i => Rgb.Near(battle.Canvas(20 + i, 1022), Gold, 30));
        // The floor screen after play: the grid, the counters and a log with the treasure's message in it.
        var after = new Frame(temp.File("after.png"));
        // Busy is the share of samples that are not background: over half for the filled grid, but
        // only a hundredth for the log, where thin text covers little of its area.
        Assert.True(Busy(after, (12, 480, 1056, 1056)) > 0.5f, "the grid is not drawn");
        Assert.True(Busy(after, (24, 176, 640, 270), Rgb.Hex("#0e0c14")) > 0.01f, "the message log is empty");
    }

    /// <summary>Share of pixels in a canvas rectangle that differ from a background colour.</summary>
    private static float Busy(Frame f, (float x, float y, float w, float h) r, (byte r, byte g, byte b)? background = null)
    {
        // Samples a grid of points 7 units apart, starting 2 units inside the rectangle to keep
        // off its border. A rectangle 1056 units square gives 151 x 151 points.
        int busy = 0, all = 0;
        var bg = background ?? Rgb.Hex("#15131d");
        for (float y = r.y + 2; y < r.y + r.h; y += 7)
            for (float x = r.x + 2; x < r.x + r.w; x += 7)
            {
                all++;
                if (!Rgb.Near(f.Canvas(x, y), bg, 6)) busy++;
            }
        return busy / (float)all;
    }

    private static string Direction(List<ReplayedMove> moves, ReplayedMove m)
    {
        // Only for step moves; the cast throws on any other kind.
        var s = (StepMove)m.Move;
        var at = HeroBefore(moves, m);
        // Rows grow downwards: from (11, 6) to (10, 6) the difference is (-1, 0), so Up. A step to
        // a cell that is not a direct neighbour throws while the script is being built, before a
        // window opens.
        return (s.Row - at.row, s.Column - at.column) switch
        {
            (-1, 0) => "Up",
            (1, 0) => "Down",
            (0, -1) => "Left",
            (0, 1) => "Right",
            _ => throw new InvalidOperationException($"step to ({s.Row}, {s.Column}) from {at}"),
        };
    }

    // Where the hero stands before a move: the last cell he entered (a store or a refusal leaves him in place).
    private static (int row, int column) HeroBefore(List<ReplayedMove> moves, ReplayedMove m)
    {
        (int row, int column) at = (StartingHero.posX, StartingHero.posY);
        // Replays the moves up to m, compared by reference so that a second visit to the same cell
        // is not mistaken for the first. A hero's posX is the row and posY the column.
        foreach (var prev in moves)
        {
            if (ReferenceEquals(prev, m)) break;
            if (prev.Move is StepMove s && prev.Kind is not (StepKind.Store or StepKind.Blocked or StepKind.NoKey or StepKind.Refused or StepKind.Goal))
                at = (s.Row, s.Column);
        }
        return at;
    }

    [WindowFact]
    public void The_title_leads_with_hero_two_to_the_floor_screen_and_the_bestiary_and_store_open_and_close()
    {
        var persistent = temp.File("data");
        // Hero two is picked on the title before the start, and the choice is then looked for in
        // prefs.json. Each screen is closed before the next opens, so the last shot should match
        // the first.
        var run = Play($"""
            timeout 20
            waitfor PanelStart(Clone)
            click Play2Button
            click StartButton
            waitfor PanelFight(Clone)
            wait 0.6
            shot {temp.File("floor.png")}
            click IllustrationsButton
            waitfor PanelEnemyIllustrations(Clone)
            wait 0.3
            shot {temp.File("bestiary.png")}
            click CloseButton
            wait 0.2
            click PanelFight(Clone)/Bottom/Buttons/ShopButton
            waitfor PanelStore(Clone)
            wait 0.3
            shot {temp.File("store.png")}
            click BackButton
            wait 0.3
            shot {temp.File("back.png")}
            quit
            """, persistent);
        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.Contains("\"CurrentUserID\":2", File.ReadAllText(Path.Combine(persistent, "prefs.json")));

        var floor = new Frame(temp.File("floor.png"));
        var bestiary = new Frame(temp.File("bestiary.png"));
        var store = new Frame(temp.File("store.png"));
        var back = new Frame(temp.File("back.png"));
        var middle = (240f, 700f, 600f, 500f);
        // Compares the middle of the screen, which both windows should cover; the two shots of the
        // uncovered floor are compared by their counters at the top, with 5 percent allowed to
        // differ.
        Assert.True(Differ(floor, bestiary, middle) > 0.3f, "the bestiary does not cover the floor");
        Assert.True(Differ(floor, store, middle) > 0.3f, "the store does not cover the floor");
        Assert.True(Differ(floor, back, (24f, 1580f, 1032f, 320f)) < 0.05f, "the floor screen's counters did not come back as they were");
    }

    private static float Differ(Frame a, Frame b, (float x, float y, float w, float h) r)
    {
        // Walks both frames over the same points, 9 units apart, so they must show the same canvas
        // region. A 600 x 500 region gives 67 x 56 = 3752 samples; alpha is left out of the
        // comparison.
        int differ = 0, all = 0;
        for (float y = r.y; y < r.y + r.h; y += 9)
            for (float x = r.x; x < r.x + r.w; x += 9)
            {
                all++;
                var p = a.Canvas(x, y);
                if (!Rgb.Near(b.Canvas(x, y), (p.r, p.g, p.b), 8)) differ++;
            }
        return differ / (float)all;
    }

    [WindowFact]
    public void A_rewarded_ad_watched_to_the_end_in_the_store_pays_fifteen_gold()
    {
        var persistent = temp.File("data");
        // The close button is clicked about six seconds after the ad appears, one before the shot
        // and five after it, so the ad has run to its end by then.
        var run = Play($"""
            timeout 20
            waitfor PanelStart(Clone)
            click ShopButton
            waitfor PanelStore(Clone)
            wait 2
            click AddGoldButton
            waitfor AdOverlay/FullScreenAd
            wait 1
            shot {temp.File("ad.png")}
            wait 5
            click AdOverlay/FullScreenAd/CloseAdButton
            wait 0.5
            click BackButton
            wait 0.2
            quit
            """, persistent);
        Assert.True(run.ExitCode == 0, run.StandardError);
        // Measured from the checker's starting hero, which is valid because the data folder is new
        // and the script does nothing else that earns or spends gold.
        Assert.Equal(StartingHero.money + 15, SavedHero(persistent).money);
        // The ad covers the whole window.
        var ad = new Frame(temp.File("ad.png"));
        Assert.True(Busy(ad, (0, 0, 1080, 1920), Rgb.Hex("#15131d")) > 0.9f);
    }

    // From the title's Continue to the floor screen.
    private const string ToTheFloor = """
        timeout 20
        waitfor PanelStart(Clone)/Bg/StartButton
        click PanelStart(Clone)/Bg/StartButton
        waitfor PanelFight(Clone)/Up/CheckpointID

        """;

    /// <summary>Window pixels in a canvas rectangle near a colour.</summary>
    private static int CountNear(Frame f, (float x, float y, float w, float h) r, string colour, int tolerance = 40) =>
        f.Pixels(r).Count(p => Rgb.Near(p.p, Rgb.Hex(colour), tolerance));

    [WindowFact]
    public void The_log_explains_refusals_the_title_asks_before_a_restart_and_a_spent_hero_is_shown_the_shop()
    {
        var data = temp.File("data");
        // One real step, then a click on a cell that needs a key and one on a cell with no way to
        // it, so that the log holds all the coloured messages in a single shot.
        var run = Play(ToTheFloor + $"""
            wait 0.5
            key Up
            wait 0.5
            click PanelFight(Clone)/Center/Middle/Cell_8_4
            wait 0.3
            click PanelFight(Clone)/Center/Middle/Cell_1_1
            wait 0.3
            shot {temp.File("refusals.png")}
            click PanelFight(Clone)/Bottom/Buttons/ReturnButton
            waitfor PanelStart(Clone)/Bg/AgainButton
            wait 0.3
            click PanelStart(Clone)/Bg/AgainButton
            waitfor PanelConfirm(Clone)/Bg/NoButton
            wait 0.3
            shot {temp.File("question.png")}
            quit
            """, data);
        Assert.True(run.ExitCode == 0, run.StandardError);

        var log = (24f, 176f, 640f, 270f);
        var refusals = new Frame(temp.File("refusals.png"));
        // Each message is recognised by its colour alone, with a wide tolerance and a count of
        // more than 20 pixels, so stray pixels do not pass for text.
        Assert.True(CountNear(refusals, log, "#c98cff") > 20, "no purple 'Bestiary' in the first lines");
        Assert.True(CountNear(refusals, log, "#ffd84a") > 20, "no yellow key named");
        Assert.True(CountNear(refusals, log, "#ffa040") > 20, "no orange 'No way there'");
        // The question's gold frame and its panel over the dimmed title.
        var question = new Frame(temp.File("question.png"));
        Assert.Contains(Enumerable.Range(0, 12), i => Rgb.Near(question.Canvas(104 + i, 1020), Gold, 30));
        Assert.True(Rgb.Near(question.Canvas(130, 900), Rgb.Hex("#2a2438"), 8), Rgb.Show(question.Canvas(130, 900)));
        // Exactly one less than at the start: the step Up costs one, and the two refused clicks
        // cost nothing.
        Assert.Equal(StartingHero.strength - 1, SavedHero(data).strength); // nothing reset while it asks

        // The same hero with no stamina left continues: the log says what to do, the Shop button glows.
        var spent = SavedHero(data);
        // The host has exited, so its save can be edited in place; the second run uses the same
        // folder and continues with this hero.
        spent.strength = 0;
        File.WriteAllText(Path.Combine(data, "UserInfo.json"), JsonMapper.ToJson(spent));
        run = Play(ToTheFloor + $"""
            wait 0.6
            shot {temp.File("spent.png")}
            quit
            """, data);
        Assert.True(run.ExitCode == 0, run.StandardError);
        var dead = new Frame(temp.File("spent.png"));
        Assert.True(CountNear(dead, log, "#ff5a4e") > 20, "no red 'Out of stamina'");
        // The glow's ring just outside the Shop button, where the first screen shows the dark background.
        var ring = (715f, 24f, 4f, 108f);
        // Mean of red + green + blue over the strip, from 0 to 765, so a lead of 60 is about 20
        // per channel. The first run's floor screen is the unlit reference.
        double Brightness(Frame f) => f.Pixels(ring).Average(p => p.p.r + p.p.g + p.p.b);
        Assert.True(Brightness(dead) > Brightness(refusals) + 60, $"ring {Brightness(dead):0} against {Brightness(refusals):0}");
    }

    // The title music, then the tower's with two steps and a refused one (into the wall): each asks for its sound.
    private const string WalkWithSounds = ToTheFloor + """
        wait 0.5
        key Up
        wait 0.5
        key Down
        wait 0.5
        key Left
        wait 0.5
        quit
        """;

    [WindowFact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_on_in_silence()
    {
        // An unusable sound configuration: the window's audio cannot open any device.
        var run = HostProcess.Run(["--script", Write(WalkWithSounds), "--persistent", temp.File("data")],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = "/nonexistent" });
        Assert.True(run.ExitCode == 0, run.StandardError);
        var lines = run.StandardError.Split('\n');
        // Exactly one line, stricter than a plain search: silence about the missing device fails,
        // and so does repeating the warning.
        Assert.Single(lines, l => l.Contains("No audio device: the game runs silent."));
        // Up and Down cost one strength each; the step into the wall costs none. The total shows
        // that play went on after the warning.
        Assert.Equal(StartingHero.strength - 2, SavedHero(temp.File("data")).strength);
        Assert.DoesNotContain(lines, l => l.Contains("Error") || l.Contains("sound clip"));
        // Standard error has the warning; info lines, the ad layer's among them, go to engine.log only.
        Assert.DoesNotContain(lines, l => l.Contains("1类型：Google"));
        var log = File.ReadAllLines(Path.Combine(temp.File("data"), "engine.log"));
        // Matched by line ending, because the log puts a prefix closed by a bracket before the
        // message.
        Assert.Contains(log, l => l.EndsWith("] 1类型：Google", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("] warning: No audio device: the game runs silent.", StringComparison.Ordinal));
    }

    [WindowFact]
    public void With_a_sound_device_the_music_and_the_effects_play_without_a_word()
    {
        // A device that takes the sound and plays it nowhere, wherever the tests run.
        File.WriteAllText(temp.File("asound.conf"), "pcm.!default { type null }\n");
        // The null device opens on a machine without sound hardware too, so the playing path is
        // exercised wherever the test runs.
        var run = HostProcess.Run(["--script", Write(WalkWithSounds), "--persistent", temp.File("data")],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = temp.File("asound.conf") });
        Assert.True(run.ExitCode == 0, run.StandardError);
        // The same walk costs the same two strength as in the silent run, so sound makes no
        // difference to play.
        Assert.Equal(StartingHero.strength - 2, SavedHero(temp.File("data")).strength);
        // A clip that raylib refused would have said so (its own warning and the game's line).
        Assert.DoesNotContain(run.StandardError.Split('\n'),
            l => l.Contains("audio device") || l.Contains("sound clip") || l.Contains("WARNING") || l.Contains("Error"));
    }
}
