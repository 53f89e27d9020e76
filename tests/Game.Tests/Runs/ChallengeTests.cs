/*
 * Plays challenges through the headless game from the title screen and looks at the window's
 * texts, the hero and the files on disk. The first test solves a small tower, puts it beside a
 * damaged one, leaves a main game half played, wins the challenge and then checks that the main
 * game resumes where it was. The second compares the daily tower with one generated anew from the
 * date. Both boot the game, reach the title and wait for the background checks to end before
 * touching the challenge buttons.
 */
using Game.Tests.EndToEnd;
using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;
using KVZ.Tool;
using TowerChecker;
using TowerConfig = KvzTower.TestKit.TowerConfig;

namespace Game.Tests.Runs;

/// <summary>
/// The challenges from the title: the player's own towers from towers/, checked before play (a damaged
/// one refused with its file and reason), each played on saves of its own, so that the main tower's
/// files stay byte for byte as they were; a challenge's top says the figures and offers the next.
/// </summary>
public sealed class ChallengeTests : IDisposable
{
    private const float Frame = 0.05f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own world and
    /// folders. It is only created here; the tests boot it themselves, after placing any files they
    /// need.
    /// </summary>
    private readonly TestWorld boot = TestWorld.Build().Shipped().Seed(5).Create();

    public void Dispose() => boot.Dispose();

    private static FightContorl Floor => FightContorl.Instance;
    private static WindowManager Windows => WindowManager.Instance;
    private const string Window = "PanelChallenge(Clone)/Bg/";

    [Fact]
    public void A_challenge_of_the_players_own_is_won_on_its_own_saves_and_the_main_tower_is_untouched()
    {
        // The check's winning route supplies the main game's moves, and later the floor on which
        // that game must resume.
        var shipped = TowerCheck.RunFile(Path.Combine(boot.Streaming, "zh-cn", "kvz.json"));
        var own = TowerConfig.Small().ToJson();
        var ownTower = TowerFile.Read("small", System.Text.Encoding.UTF8.GetBytes(own));
        // Solved ahead of play, so that the test knows a full winning route and how many steps the
        // end window must tell.
        var ownRoute = KVZ.Solver.RouteSolver.Run(KVZ.Solver.SolverTower.NewGame(ownTower.Hero, ownTower.Floors, ownTower.Enemies, ownTower.Treasures, ownTower.Doors, 3));
        Assert.True(ownRoute.Found);
        Directory.CreateDirectory(Path.Combine(boot.Persistent, "towers"));
        // Cut off after the colon, so it cannot be parsed. Its name sorts before small.json, which
        // is why it is expected on the first button and the good tower on the second.
        File.WriteAllText(Path.Combine(boot.Persistent, "towers", "broken.json"), "{\"userInfo\": ");
        File.WriteAllText(Path.Combine(boot.Persistent, "towers", "small.json"), own);

        // A main game in progress: a few moves of the winning route, then back to the title.
        var host = boot.Boot();
        Assert.True(boot.RunToTitle(15f), "the title scene did not come");
        host.Step(3, Frame);
        host.Tap("AgainButton", Frame);
        RunSteps.WaitForFloor(host);
        foreach (var move in shipped.Route!.Take(25)) RoutePlayer.Play(host, move);
        var mainHero = JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser());
        boot.Tap("PanelFight", "Bottom/Buttons/ReturnButton");
        host.Step(2, Frame);
        // Taken after returning to the title, once the main game has written its files. The two
        // checks below make sure the later comparison is not between empty sets.
        var before = RunSteps.MainFiles(boot);
        Assert.Contains("UserInfo.json", before.Keys);
        Assert.Contains("prefs.json", before.Keys);

        host.Tap("ChallengeButton", Frame);
        // The towers are checked in the background, so the buttons say nothing final until no
        // result is pending.
        RunSteps.Settle(host, () => Challenges.Current.OwnFiles.All(f => !Challenges.Current.Get(TowerSource.Own(f), () => { }).Pending));
        Assert.False(host.Get(Window + "Own/OwnButton1").GetComponent<Button>()!.interactable);
        Assert.True(host.Get(Window + "Own/OwnButton2").GetComponent<Button>()!.interactable);
        var refused = host.TextOf(Window + "Own/OwnButton1/Label");
        Assert.Equal("broken.json: it is not valid JSON (it goes wrong at line 1)", refused.Replace("\n", " "));
        // A tap on the refused tower must do nothing: the window is still there and no floor
        // opens.
        host.Tap(Window + "Own/OwnButton1", Frame);
        Assert.NotNull(Windows.Get<PanelChallenge>());

        host.Tap(Window + "Own/OwnButton2", Frame);
        RunSteps.WaitForFloor(host);
        Assert.Equal(1, Floor.checkpointNum);
        Assert.Equal(TowerConfig.Small().userInfo.hp, UserInfo.Instance.GetCurrentUser().hp);
        // Undo goes back within the challenge's own saves.
        var start = JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser());
        // One move and its undo show that undo works on the challenge's own history. The second
        // undo finds nothing left and must change nothing.
        RoutePlayer.Play(host, ownRoute.Route![0]);
        Assert.NotEqual(start, JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser()));
        boot.Tap("PanelFight", "Bottom/UndoButton");
        Assert.Equal(start, JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser()));
        // Nothing before the challenge's first move: the main tower's steps are not the challenge's to undo.
        boot.Tap("PanelFight", "Bottom/UndoButton");
        Assert.Equal(start, JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser()));
        // Starts again from the first move, since that one was undone.
        foreach (var move in ownRoute.Route) RoutePlayer.Play(host, move);

        var end = host.TextOf("PanelChallengeEnd(Clone)/Bg/Message");
        var hero = UserInfo.Instance.GetCurrentUser();
        // Held to the window's own formatter first, then to literal text, so that a mistake in the
        // formatter does not pass unseen.
        Assert.Equal(PanelChallengeEnd.Figures(TowerSource.Own("small.json"), hero), end);
        Assert.StartsWith("You climbed towers/small.json!", end);
        Assert.Contains($"hp {hero.hp}   attack {hero.attack}", end);
        // The undone move is off the run: the steps told are the route's own.
        Assert.EndsWith($"stamina {hero.strength}\nin {ownRoute.Route.Count(m => m is KVZ.Solver.StepMove or KVZ.Solver.TapMove)} steps", end);
        Assert.DoesNotContain("Stay Tuned!", Windows.Get<PanelFight>()!.tipText!.text);
        // The save folder is named by the first 12 characters of the fingerprint of the tower
        // file's bytes, so an edited tower gets saves of its own.
        var challengeFolder = Path.Combine(boot.Persistent, "challenges", TowerFile.FingerprintOf(File.ReadAllBytes(Path.Combine(boot.Persistent, "towers", "small.json")))[..12]);
        Assert.True(File.Exists(Path.Combine(challengeFolder, "UserInfo.json")));
        using (var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(challengeFolder, "prefs.json"))))
            Assert.Equal(3, prefs.RootElement.GetProperty(PrefKeys.CURRENTCHECKPOINT).GetInt32());

        // The next tower: the title, with the challenge window on it.
        host.Tap("PanelChallengeEnd(Clone)/Bg/NextButton", Frame);
        Assert.NotNull(Windows.Get<PanelStart>());
        Assert.True(Windows.Get<PanelChallenge>()?.IsVisible());
        host.Tap(Window + "BackButton", Frame);

        // Must come before StartButton is tapped, because resuming the main game may write its
        // files again.
        Assert.Equal(before, RunSteps.MainFiles(boot));
        host.Tap("StartButton", Frame);
        RunSteps.WaitForFloor(host);
        Assert.Equal(mainHero, JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser()));
        // Index 24 is the last of the 25 moves played, so its floor is where the main game was
        // left.
        Assert.Equal(shipped.Route![24].Floor, Floor.checkpointNum);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }

    [Fact]
    public void The_tower_of_the_day_is_the_generators_tower_of_the_local_date_and_the_other_shows_its_seed()
    {
        var host = boot.Boot();
        Assert.True(boot.RunToTitle(15f), "the title scene did not come");
        host.Step(3, Frame);
        host.Tap("ChallengeButton", Frame);
        // Waits for both generated towers, since the texts of both buttons are read below.
        RunSteps.Settle(host, () => !Challenges.Current.Get(Challenges.Today(), () => { }).Pending
                           && !Challenges.Current.Get(TowerSource.Generated(Challenges.Current.OtherSeed), () => { }).Pending);

        var day = DateOnly.FromDateTime(DateTime.UtcNow.ToLocalTime());
        // The date's digits read as one number: month 3 and day 7 add 307 to the year times 10000.
        int seed = day.Year * 10000 + day.Month * 100 + day.Day;
        Assert.Equal($"{day:yyyy-MM-dd} · seed {seed}", host.TextOf(Window + "DailyButton/Detail"));
        Assert.Equal($"seed {Challenges.Current.OtherSeed}", host.TextOf(Window + "OtherButton/Detail"));
        Assert.Equal("", host.TextOf(Window + "Status"));

        host.Tap(Window + "DailyButton", Frame);
        RunSteps.WaitForFloor(host);
        var played = PlayedTower.Current;
        Assert.True(played.IsChallenge);
        // The tower is generated again from the seed and compared by fingerprint, which shows that
        // the one being played depends on the date alone.
        Assert.Equal(TowerFile.FingerprintOf(KVZ.Towers.TowerGenerator.Generate(seed, GeneratedTowers.Floors)), played.Tower!.Fingerprint);
        Assert.Equal(3, played.TopFloor);
        Assert.Equal(played.Tower.Hero.hp, UserInfo.Instance.GetCurrentUser().hp);
        Assert.StartsWith(Path.Combine(boot.Persistent, "challenges"), played.SaveFolder);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }
}
