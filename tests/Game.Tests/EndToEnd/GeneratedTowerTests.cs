using System.Text;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Towers;
using KVZ.View;
using TowerChecker;

namespace Game.Tests.EndToEnd;

/// <summary>
/// A generated tower in place of the shipped one: the game boots on it as it stands (its own check of
/// the configuration lets it through) and plays the checker's winning route tap by tap to the last
/// battle, with the checker's numbers at every floor change and at the end.
/// </summary>
public sealed class GeneratedTowerTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly TestWorld boot = TestWorld.Build().Shipped().Seed(7).Create();

    public void Dispose() => boot.Dispose();

    private static FightContorl Floor => FightContorl.Instance;

    [Fact]
    public void The_game_plays_a_generated_tower_as_the_checker_does()
    {
        const int floors = 3;
        string json = Encoding.UTF8.GetString(TowerGenerator.Generate(11, floors));
        boot.WriteConfig(json);
        var report = TowerCheck.Run(json, floors);
        Assert.True(report.Passed, string.Join("\n", report.Problems.Select(p => p.ToString())));

        var host = boot.Boot();
        Assert.True(host.RunUntil(() => boot.OnTitle, 15f, Frame), "the title scene did not come");
        host.Step(3, Frame);
        host.Tap("Play1Button", Frame);
        host.Tap("AgainButton", Frame);
        Assert.True(host.RunUntil(() => WindowManager.Instance.Get<PanelFight>()?.IsVisible() == true && Floor.isShowUserMove, 10f, Frame),
            "the floor screen did not open after the walk");

        // Every move but the last step onto the top stairs, which end this tower and not the game's six floors.
        var moves = report.Replay!.Moves;
        for (int i = 0; i < moves.Count - 1; i++)
        {
            RoutePlayer.Play(host, moves[i].Move);
            bool floorChanged = moves[i].Kind is StepKind.StairsUp or StepKind.StairsDown;
            if (!floorChanged && i < moves.Count - 2) continue;
            var hero = UserInfo.Instance.GetCurrentUser();
            var expected = moves[i].HeroAfter;
            Assert.Equal((i, expected.hp, expected.attack, expected.defend, expected.money, expected.strength, expected.yellowKey),
                (i, hero.hp, hero.attack, hero.defend, hero.money, hero.strength, hero.yellowKey));
        }
        Assert.Equal(floors, Floor.checkpointNum);
        Assert.Empty(boot.Errors);
    }
}
