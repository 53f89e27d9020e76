using KVZ.Manager;
using Reliability.Tests.Support;

namespace Reliability.Tests.Soak;

/// <summary>
/// Found by the soak run: a tap in the very frame after the floor screen is built reaches cell views
/// whose start-up has not run yet. On a second visit the controller still has its move indicators
/// marked as showing, so the tap walks at once and the step fails on the new view's missing image.
/// </summary>
public sealed class FirstFrameTapTests
{
    [Fact]
    public void A_step_in_the_first_frame_of_a_floor_screen_does_not_fail()
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        tower.Boot();
        Assert.True(tower.RunToTitle());
        FloorPlay.EnterTower(tower);
        tower.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Buttons/ReturnButton", TestWorld.Frame);
        tower.Host.Step(4, TestWorld.Frame);

        tower.Host.Tap(FloorPlay.StartButton, TestWorld.Frame);
        Assert.True(tower.Host.RunUntil(() => FloorPlay.Screen != null, 10f, TestWorld.Frame));
        var floor = FightContorl.Instance;
        var (pad, _) = new[] { ("Up", (-1, 0)), ("Down", (1, 0)), ("Left", (0, -1)), ("Right", (0, 1)) }
            .First(d => floor.gridItemDict.TryGetValue(new Point(floor.userPoint.x + d.Item2.Item1, floor.userPoint.y + d.Item2.Item2), out var c) && c.type == 1);
        tower.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Pad/{pad}", TestWorld.Frame);
        tower.Host.Step(20, TestWorld.Frame);

        Assert.Empty(tower.Errors);
        FloorPlay.AssertCountersAgree(tower);
    }
}
