using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;

namespace KvzTower.Engine;

/// <summary>
/// Gives back to the system the memory that large work beside the frames left behind, once that work
/// has been over for a while. None of it shrinks by itself on a screen that allocates nothing: the
/// collector keeps what it committed for the next allocations (a route search's state tables, tens of
/// megabytes, all garbage once it answers), the runtime keeps its compiler's freed working memory for
/// the next compile, and the C heap keeps what native code freed in its arenas.
/// <para>
/// Giving the collector's share back takes a full compacting collection, which stops every managed
/// thread, the frames' own included, for as long as it runs. So it waits until no work has run for
/// <see cref="QuietFor"/>: a burst of searches, one after each of the player's actions, is given back
/// once, after the last, and not between two of them.
/// </para>
/// </summary>
public static class SpareMemory
{
    /// <summary>Work that allocated less than this leaves too little to be worth a full collection.</summary>
    public const long WorthGivingBack = 8L << 20;

    /// <summary>
    /// How long no work must have run before the memory is given back: longer than the gap between two
    /// searches of a walk (a step's mask holds the screen 0.2 s). The collection itself holds the frames'
    /// thread for about 5 ms, under a third of a frame at 60 a second.
    /// </summary>
    public static TimeSpan QuietFor { get; internal set; } = TimeSpan.FromSeconds(1);

    /// <summary>How often the runtime lets go of its compiler's freed working memory, at most.</summary>
    internal static TimeSpan CompilerCacheHeld { get; set; } = TimeSpan.FromSeconds(2.1);

    private static readonly Lock Gate = new();
    private static int running;
    private static long lastEnded;
    private static bool owed, waiterStarted;
    private static long givenBack, pauseTicksMost;

    /// <summary>How many times memory was given back in this process.</summary>
    public static int GivenBack => (int)Interlocked.Read(ref givenBack);

    /// <summary>The longest time a give-back's collection held the managed threads, the frames' own included.</summary>
    public static TimeSpan LongestPause => TimeSpan.FromTicks(Interlocked.Read(ref pauseTicksMost));

    internal static void WorkBegun()
    {
        lock (Gate) running++;
    }

    /// <summary>Work beside the frames has ended, having allocated <paramref name="allocated"/> bytes on its thread.</summary>
    internal static void WorkEnded(long allocated)
    {
        lock (Gate)
        {
            running--;
            lastEnded = Stopwatch.GetTimestamp();
            if (allocated < WorthGivingBack) return;
            owed = true;
            if (waiterStarted) return;
            waiterStarted = true;
        }
        // Not itself work that is waited for or counted: it only lingers, behind the frame's threads.
        new Thread(WaitThenGiveBack) { IsBackground = true, Name = "spare memory", Priority = ThreadPriority.Lowest }.Start();
    }

    private static void WaitThenGiveBack()
    {
        LowPriorityWork.LowerCallingThread();
        while (true)
        {
            TimeSpan wait;
            lock (Gate)
            {
                if (!owed)
                {
                    waiterStarted = false;
                    return;
                }
                wait = running > 0 ? QuietFor : QuietFor - Stopwatch.GetElapsedTime(lastEnded);
                if (wait <= TimeSpan.Zero) owed = false;
            }
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
                continue;
            }
            GiveBack();
            LetCompilerMemoryGo();
        }
    }

    /// <summary>
    /// A full compacting collection that decommits what it frees, then the C heap's free pages handed
    /// back. It stops every managed thread while it runs, as any full collection does.
    /// </summary>
    public static void GiveBack()
    {
        var pausedBefore = GC.GetTotalPauseDuration();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long paused = (GC.GetTotalPauseDuration() - pausedBefore).Ticks;
        Interlocked.Increment(ref givenBack);
        long most;
        while (paused > (most = Interlocked.Read(ref pauseTicksMost)) && Interlocked.CompareExchange(ref pauseTicksMost, paused, most) != most) { }
        GC.WaitForPendingFinalizers();
        TrimCHeap();
    }

    /// <summary>
    /// Lets the runtime drop its compiler's freed working memory (it keeps up to 16 MiB for the next
    /// compile). The finalizer thread flushes that memory in two steps, at most once every two
    /// seconds: a waking frees what the flush before set aside and sets aside what was freed since; on
    /// a screen that allocates nothing it never wakes. So this wakes it twice, that far apart, without
    /// a collection, and trims the C heap after each.
    /// </summary>
    private static void LetCompilerMemoryGo()
    {
        for (int i = 0; i < 2; i++)
        {
            Thread.Sleep(CompilerCacheHeld);
            GC.WaitForPendingFinalizers();
            TrimCHeap();
        }
    }

    private static void TrimCHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    // glibc: returns the free memory of every arena to the system, not only the top of the main heap.
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
