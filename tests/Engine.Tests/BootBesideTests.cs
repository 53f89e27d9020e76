/*
 * Checks that BootBeside boots a world on another thread and hands the result, or the failure, to
 * whoever calls Wait. The test world is only created, not started, and lends its Options to both
 * boots.
 */
using KvzTower.Engine;

namespace Engine.Tests;

public class BootBesideTests
{
    /// <summary>
    /// Lets each test pass its Register step as a lambda. The method's name is also what the stack
    /// trace check below looks for.
    /// </summary>
    private sealed class Game(Func<World, string> register) : IGame
    {
        public string Register(World world) => register(world);
    }

    [Fact]
    public void The_world_comes_back_booted_from_a_thread_of_its_own_and_a_failed_boot_throws_where_it_is_awaited()
    {
        using var t = TestWorld.Build().Create();
        int bootThread = -1;
        var boot = BootBeside.Start(t.Options, new Game(w =>
        {
            bootThread = Environment.CurrentManagedThreadId;
            w.Scenes.Register("First", () => _ = new SceneObject("Built"));
            return "First";
        }));
        var world = boot.Wait();

        Assert.NotEqual(Environment.CurrentManagedThreadId, bootThread);
        // The booted world must be current for the waiting thread too, not only for the thread
        // that built it.
        Assert.Same(world, World.Current);
        Assert.Equal("First", world.Scenes.ActiveSceneName);
        Assert.NotNull(SceneObject.FindInScene("Built"));

        var failed = BootBeside.Start(t.Options, new Game(_ => throw new InvalidOperationException("no scenes to register")));
        // Assert.Throws wants the exact type, so Wait has to rethrow the game's own exception and
        // not an AggregateException around it.
        var e = Assert.Throws<InvalidOperationException>(() => failed.Wait());
        Assert.Equal("no scenes to register", e.Message);
        // The trace still starts where the boot threw, not where it was awaited.
        Assert.Contains(nameof(Game.Register), e.StackTrace);
    }
}
