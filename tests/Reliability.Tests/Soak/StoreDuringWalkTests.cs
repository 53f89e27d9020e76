using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.Soak;

/// <summary>
/// Found by the soak run: the title screen's store button still answers while the hero walks to the
/// tower, and the store it opens is left open beneath the floor screen, where no tap reaches it.
/// </summary>
public sealed class StoreDuringWalkTests
{
    [Fact]
    public void The_store_opened_during_the_walk_to_the_tower_can_still_be_closed()
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        tower.Boot();
        Assert.True(tower.RunToTitle());
        tower.Host.Step(4, TestWorld.Frame);
        tower.Host.Tap(FloorPlay.StartButton, TestWorld.Frame);
        tower.Host.Tap("PanelStart(Clone)/Bg/ShopButton", TestWorld.Frame);
        Assert.True(tower.Host.RunUntil(() => FloorPlay.Screen != null, 10f, TestWorld.Frame));
        tower.Host.Step(6, TestWorld.Frame);

        tower.Host.Tap($"{TestWorld.FloorRoot}/Bottom/Buttons/ShopButton", TestWorld.Frame);
        tower.Host.Step(4, TestWorld.Frame);
        const string back = "PanelStore(Clone)/Bg/BackButton";
        Assert.True(tower.Host.IsActive(back), "no store is showing");
        Assert.Equal(back, UiWalker.HitTest(tower.Host.World, tower.Host.CenterOf(back))?.gameObject.Path.Split("/Workstation/")[^1]);
        tower.Host.Tap(back, TestWorld.Frame);
        tower.Host.Step(4, TestWorld.Frame);
        Assert.False(tower.Host.IsActive("PanelStore(Clone)"), "the store could not be closed");
    }
}
