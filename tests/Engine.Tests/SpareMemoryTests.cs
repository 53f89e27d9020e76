/*
 * Checks that memory left behind by heavy background work is given back once things have been
 * quiet for a while, and only then. Each test starts work with LowPriorityWork, polls with Until
 * for the world's running count to reach zero, and watches the SpareMemory.GivenBack counter. The
 * first test also compares the committed heap size while the tables are held with the size after
 * they are returned.
 */
using System.Diagnostics;
using KvzTower.Engine;

namespace Engine.Tests;

// Alone: the collector's figures are the whole process's.
[Collection(RunsAlone.Name)]
public class SpareMemoryTests
{
    private const int Megabytes = 64;

    // Tables as a long search holds them: big arrays, touched, alive through a collection.
    private static long HoldTables()
    {
        var tables = new List<byte[]>();
        for (int i = 0; i < Megabytes; i++)
        {
            var table = new byte[1 << 20];
            Array.Fill(table, (byte)i);
            tables.Add(table);
        }
        // The collector's figures describe its latest collection, so one is forced while the
        // tables are still referenced. KeepAlive below stops them from being collected early.
        GC.Collect();
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        GC.KeepAlive(tables);
        return committed;
    }

    /// <summary>
    /// Running out of time raises nothing: the caller has to assert the condition itself
    /// afterwards.
    /// </summary>
    private static async Task Until(Func<bool> holds, TimeSpan most)
    {
        var waited = Stopwatch.StartNew();
        while (!holds() && waited.Elapsed < most) await Task.Delay(10);
    }

    [Fact]
    public async Task Tables_left_by_work_go_back_once_no_work_has_run_for_a_while_and_not_while_more_work_follows()
    {
        var quiet = SpareMemory.QuietFor;
        // A static setting shared by the whole process, so the finally block puts the old value
        // back.
        SpareMemory.QuietFor = TimeSpan.FromSeconds(0.5);
        try
        {
            using var t = TestWorld.Build().Start();
            int before = SpareMemory.GivenBack;
            long committedWhileHeld = 0;
            LowPriorityWork.Start("test tables", () => committedWhileHeld = HoldTables());
            await Until(() => t.World.WorkRunning == 0, TimeSpan.FromSeconds(20));
            // The later comparison means something only if the full 64 MiB (64 << 20 bytes) was
            // really committed.
            Assert.True(committedWhileHeld >= Megabytes << 20, $"the tables were not on the heap: {committedWhileHeld >> 20} MiB committed");

            // Work after work, as one search follows each of the player's actions: nothing is given back in between.
            for (int i = 0; i < 4; i++)
            {
                // Each run lasts 0.3 s, less than the 0.5 s of quiet, but the four together last
                // 1.2 s. Each run must therefore restart the wait, or memory would go back in
                // between.
                LowPriorityWork.Start("test small work", () => Thread.Sleep(300));
                await Until(() => t.World.WorkRunning == 0, TimeSpan.FromSeconds(20));
                Assert.Equal(before, SpareMemory.GivenBack);
            }

            await Until(() => SpareMemory.GivenBack > before, TimeSpan.FromSeconds(20));
            Assert.Equal(before + 1, SpareMemory.GivenBack);
            long committedAfter = GC.GetGCMemoryInfo().TotalCommittedBytes;
            // At least three quarters of the tables, 48 of 64 MiB, must be gone; the rest is slack
            // for other heap use.
            Assert.True(committedAfter < committedWhileHeld - (Megabytes << 20) * 3L / 4,
                $"{committedAfter >> 20} MiB still committed after the work, {committedWhileHeld >> 20} MiB while it held its tables");
        }
        finally { SpareMemory.QuietFor = quiet; }
    }

    [Fact]
    public async Task Work_that_allocated_little_gives_nothing_back()
    {
        using var t = TestWorld.Build().Start();
        int before = SpareMemory.GivenBack;
        LowPriorityWork.Start("test small work", () => GC.KeepAlive(new byte[1 << 20]));
        await Until(() => t.World.WorkRunning == 0, TimeSpan.FromSeconds(20));
        // Waits half a second beyond the quiet time, so an unchanged counter means nothing was
        // given back, not that it was read too early.
        await Task.Delay(SpareMemory.QuietFor + TimeSpan.FromSeconds(0.5));

        Assert.Equal(before, SpareMemory.GivenBack);
    }
}
