/*
 * Plays the checker's winning route in two games at the same time and compares both ends with the
 * checker's own result. The test method gets one report, hands it to two Climb calls on separate
 * threads, and waits for both tuples. Climb takes its values through static accessors such as
 * UserInfo.Instance, so every such read happens on the thread that created the world.
 */
using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;
using TowerChecker;

namespace Game.Tests.EndToEnd;

/// <summary>Whole games at once on threads of their own: each world keeps its own screens, records, settings and ads.</summary>
public sealed class SideBySideTests
{
    private const float Frame = 0.05f;

    [Fact]
    public async Task Two_games_played_at_once_on_their_own_threads_each_climb_the_winning_route_as_if_alone()
    {
        // The checker's replay supplies both the moves to play and the expected final hero.
        var report = TowerCheck.RunFile(ShippedFiles.ConfigPath);
        Assert.True(report.Passed);
        // Both start together and each plays its own hero; a step apart, they meet every kind of screen at once.
        using var together = new Barrier(2);
        // LongRunning asks for a dedicated thread, since Climb blocks throughout.
        var games = new[] { 1, 2 }.Select(hero => Task.Factory.StartNew(() => Climb(hero, report, together), TaskCreationOptions.LongRunning)).ToArray();
        var ends = await Task.WhenAll(games);

        var expected = report.Replay!.Hero;
        // WhenAll keeps task order, so ends[0] belongs to hero 1.
        foreach (var (hero, end) in new[] { 1, 2 }.Zip(ends))
        {
            Assert.Equal((expected.hp, expected.attack, expected.defend, expected.money, expected.strength), end.stats);
            Assert.Equal(end.stats, end.saved);
            Assert.Equal(hero, end.chosen);
            Assert.EndsWith("Stay Tuned!\n", end.log);
        }
        Assert.NotSame(ends[0].root, ends[1].root);
        Assert.NotSame(ends[0].settings, ends[1].settings);
    }

    private static ((int, int, int, int, int) stats, (int, int, int, int, int) saved, int chosen, string log, SceneObject root, GameSettings settings)
        Climb(int heroChoice, CheckReport report, Barrier together)
    {
        using var game = TestWorld.Build().Shipped().Seed(7).Create();
        var host = game.Boot();
        // Neither game passes until both have booted, which makes the climbs overlap.
        together.SignalAndWait();
        Assert.True(host.RunUntil(() => game.OnTitle, 15f, Frame), "the title scene did not come");
        host.Step(3, Frame);
        host.Tap(heroChoice == 1 ? "Play1Button" : "Play2Button", Frame);
        host.Tap("AgainButton", Frame);
        // Moves need an open floor screen that accepts input, hence both conditions.
        Assert.True(host.RunUntil(() => WindowManager.Instance.Get<PanelFight>()?.IsVisible() == true && FightContorl.Instance.isShowUserMove, 10f, Frame),
            "the floor screen did not open after the walk");
        foreach (var move in report.Route!) RoutePlayer.Play(host, move);

        // Everything is read before the using declaration disposes the game at return.
        var hero = UserInfo.Instance.GetCurrentUser();
        var saved = JsonMapper.ToObject<User>(FileStore.ReadAllText(game.SavePath(UserData.FILENAME)));
        Assert.Empty(game.Errors);
        return ((hero.hp, hero.attack, hero.defend, hero.money, hero.strength), (saved.hp, saved.attack, saved.defend, saved.money, saved.strength),
            PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID), WindowManager.Instance.Get<PanelFight>()!.tipText!.text, UIRoot.goUIRoot!, GameSettings.Current);
    }
}
