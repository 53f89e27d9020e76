using System.Runtime.InteropServices;

namespace KvzTower.Engine;

/// <summary>
/// Long work beside the frames (a route search) on a thread of its own that the system runs after the
/// frame's threads: the main thread and a software renderer's workers keep their cores, and the work
/// takes what is left. .NET's thread priorities have no effect on Linux, where every ordinary thread
/// has the same standing; there the thread lowers its own nice value instead, which Linux keeps per
/// thread. Each piece of work gets a fresh thread, because a nice value, once raised, cannot be
/// lowered again without privileges, and would stay with a pooled thread for whatever it ran next.
/// Work that allocated much (a search's tables) has that memory given back once work has stopped for a
/// while (<see cref="SpareMemory"/>).
/// </summary>
public static class LowPriorityWork
{
    /// <summary>The nice value of the work's threads on Linux: about a tenth of a core's share against an ordinary thread.</summary>
    public const int Nice = 10;

    /// <summary>
    /// Starts the work on a thread of its own, which sees the world current here as its own and yields
    /// to every other thread unless that world's work does not (<see cref="World.WorkYields"/>).
    /// </summary>
    public static void Start(string name, Action work)
    {
        var world = World.HasCurrent ? World.Current : null;
        bool yields = world == null || world.WorkYields;
        world?.WorkBegun();
        SpareMemory.WorkBegun();
        var thread = new Thread(() =>
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (yields) LowerCallingThread();
                work();
            }
            finally
            {
                world?.WorkEnded();
                SpareMemory.WorkEnded(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            }
        })
        {
            IsBackground = true,
            Name = name,
            Priority = yields ? ThreadPriority.BelowNormal : ThreadPriority.Normal,
        };
        thread.Start();
    }

    /// <summary>The calling thread's nice value on Linux (0 for an ordinary thread); null elsewhere or when it cannot be read.</summary>
    public static int? CurrentNice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            Marshal.SetLastPInvokeError(0);
            int nice = GetPriority(ProcessWho, gettid());
            return nice == -1 && Marshal.GetLastPInvokeError() != 0 ? null : nice;
        }
        catch (EntryPointNotFoundException) { return null; }
    }

    // Failing to lower it only leaves the work at the frame's standing.
    internal static void LowerCallingThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetPriority(ProcessWho, gettid(), Nice); }
        catch (EntryPointNotFoundException) { }
    }

    // With a thread's id, PRIO_PROCESS names that one thread on Linux.
    private const int ProcessWho = 0;

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "getpriority", SetLastError = true)]
    private static extern int GetPriority(int which, int who);

    [DllImport("libc", SetLastError = true)]
    private static extern int gettid();
}
