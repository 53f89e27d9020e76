/*
 * Compares two separate computations of one playthrough: the tower checker's replay, worked out
 * from the configuration file alone, and the running game, driven by taps. The checker goes first
 * because its report supplies the moves that RoutePlayer.Play turns into taps. The end state is
 * then read in several places, namely the hero record, the screen's fields, the two save files and
 * the preferences, which must agree with each other.
 */
using Game.Tests.Boot;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Solver;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;
using TowerChecker;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The whole game, headless: a first start, the title screen, a new game with the chosen hero, then
/// the tower checker's winning route played tap by tap through the real floor screen to the top.
/// </summary>
public sealed class WinningRouteTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly TestWorld boot = TestWorld.Build().Shipped().Seed(7).Create();

    public void Dispose() => boot.Dispose();

    private static FightContorl Floor => FightContorl.Instance;
    private static WindowManager Windows => WindowManager.Instance;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_winning_route_climbs_the_shipped_tower_to_stay_tuned(int heroChoice)
    {
        // This reads kvz.json from the world's own streaming folder, and a failed check stops the
        // test here with its problems listed, before Route and Replay are used as non-null.
        var report = TowerCheck.RunFile(Path.Combine(boot.Streaming, "zh-cn", "kvz.json"));
        Assert.True(report.Passed, string.Join("\n", report.Problems.Select(p => p.ToString())));

        var host = boot.Boot();
        Assert.True(host.RunUntil(() => boot.OnTitle, 15f, Frame), "the title scene did not come");
        host.Step(3, Frame);
        host.Tap(heroChoice == 1 ? "Play1Button" : "Play2Button", Frame);
        host.Tap("AgainButton", Frame);
        // Waiting for isShowUserMove as well as the visible window keeps the first tap of the
        // route from coming before the opening walk is done.
        Assert.True(host.RunUntil(() => Windows.Get<PanelFight>()?.IsVisible() == true && Floor.isShowUserMove, 10f, Frame),
            "the floor screen did not open after the walk");

        // Order matters: a step move is only accepted on the floor it names and next to the hero's
        // present cell, so one tap that goes wrong soon fails here.
        foreach (var move in report.Route!) RoutePlayer.Play(host, move);

        var screen = Windows.Get<PanelFight>()!;
        Assert.EndsWith("Stay Tuned!\n", screen.tipText!.text);
        Assert.Equal(6, Floor.checkpointNum);

        // The game's numbers are the checker's, and the saves and preferences agree with the game.
        var hero = UserInfo.Instance.GetCurrentUser();
        var expected = report.Replay!.Hero;
        Assert.Equal((expected.hp, expected.attack, expected.defend, expected.money, expected.strength),
            (hero.hp, hero.attack, hero.defend, hero.money, hero.strength));
        Assert.Equal((screen.hp, screen.money, screen.strength), (hero.hp, hero.money, hero.strength));
        var saved = JsonMapper.ToObject<User>(FileStore.ReadAllText(boot.SavePath("UserInfo.json")));
        // Comparing both records as JSON text covers their serialised fields at once, so a field
        // missed by a save shows up too.
        Assert.Equal(JsonMapper.ToJson(hero), JsonMapper.ToJson(saved));
        var floors = JsonMapper.ToObject<CheckpointList>(FileStore.ReadAllText(boot.SavePath("CheckpointInfo.json")));
        // The list counts from zero, so floor 6 is data[5].
        Assert.Equal(JsonMapper.ToJson(Floor.checkpoint), JsonMapper.ToJson(floors.data[5]));
        Assert.Equal(6, PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT));
        Assert.Equal(6, PlayerPrefs.GetInt(PrefKeys.MAXCHECKPOINT));
        Assert.Equal(heroChoice, PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Error"));
    }
}
