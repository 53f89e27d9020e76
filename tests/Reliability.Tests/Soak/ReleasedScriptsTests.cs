using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.Soak;

/// <summary>
/// Found by the soak run: memory grew about tenfold over 100,000 frames. The engine keeps every script
/// of a destroyed object in its script list and never calls its OnDestroy, because the destroy pass
/// looks the scripts up with GetComponentsInChildren, which skips objects already marked destroyed.
/// </summary>
public sealed class ReleasedScriptsTests
{
    private sealed class Counted : SceneScript
    {
        public static int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void A_destroyed_object_releases_its_scripts_and_they_hear_of_it()
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        var host = tower.Start();
        var parent = new SceneObject("Parent");
        for (int i = 0; i < 10; i++)
        {
            var child = new SceneObject("Child" + i);
            child.SetParent(parent);
            child.AddComponent<Counted>();
        }
        host.Step(2);
        int before = host.World.ScriptCount;
        Counted.Destroyed = 0;

        SceneObject.Destroy(parent);
        host.Step(2);

        Assert.Equal(10, Counted.Destroyed);
        Assert.Equal(before - 10, host.World.ScriptCount);
    }

    [Fact]
    public void Building_a_floor_again_does_not_keep_the_old_cell_views()
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        tower.Boot();
        Assert.True(tower.RunToTitle());
        FloorPlay.EnterTower(tower);
        int once = tower.Host.World.ScriptCount;
        for (int i = 0; i < 5; i++)
        {
            FloorPlay.Screen!.Init();
            tower.Host.Step(3, TestWorld.Frame);
        }
        Assert.Equal(once, tower.Host.World.ScriptCount);
    }
}
