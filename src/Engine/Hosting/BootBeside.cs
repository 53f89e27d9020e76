using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace KvzTower.Engine;

/// <summary>
/// A world started and a game booted on a thread of their own, for a host with slow work of its own to
/// do meanwhile that needs nothing of the game: the window's host opens its window, most of its start.
/// The host touches no world until <see cref="Wait"/> has returned this one, current from then on; a failure of the boot is
/// thrown there, as if the boot had run on the host's thread.
/// </summary>
public sealed class BootBeside
{
    private readonly Thread thread;
    private World? world;
    private ExceptionDispatchInfo? failure;

    private BootBeside(WorldOptions options, IGame game)
    {
        thread = new Thread(() =>
        {
            long started = Stopwatch.GetTimestamp();
            try
            {
                var w = World.Start(options);
                w.Boot(game);
                world = w;
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            Took = Stopwatch.GetElapsedTime(started);
        }) { Name = "Boot" };
    }

    public static BootBeside Start(WorldOptions options, IGame game)
    {
        var boot = new BootBeside(options, game);
        boot.thread.Start();
        return boot;
    }

    /// <summary>How long the start and the boot took on their thread; read after <see cref="Wait"/>.</summary>
    public TimeSpan Took { get; private set; }

    /// <summary>Waits for the boot and makes its world the calling thread's current one.</summary>
    public World Wait()
    {
        thread.Join();
        failure?.Throw();
        world!.MakeCurrent();
        return world;
    }
}
