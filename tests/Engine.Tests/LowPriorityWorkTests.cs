using KvzTower.Engine;

namespace Engine.Tests;

public class LowPriorityWorkTests
{
    [Fact]
    public async Task Work_runs_on_a_background_thread_of_its_own_behind_ordinary_threads_and_leaves_the_caller_as_it_was()
    {
        int? before = LowPriorityWork.CurrentNice();
        // The test goes on elsewhere, not on the work's thread once it has set the result.
        var seen = new TaskCompletionSource<(int Thread, bool Background, int? Nice)>(TaskCreationOptions.RunContinuationsAsynchronously);
        int caller = Environment.CurrentManagedThreadId;
        LowPriorityWork.Start("test work", () =>
            seen.SetResult((Environment.CurrentManagedThreadId, Thread.CurrentThread.IsBackground, LowPriorityWork.CurrentNice())));
        int? after = LowPriorityWork.CurrentNice();
        var (thread, background, nice) = await seen.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.NotEqual(caller, thread);
        Assert.True(background); // it never keeps the game from closing
        Assert.Equal(before, after);
        if (OperatingSystem.IsLinux()) Assert.Equal(Math.Max(before!.Value, LowPriorityWork.Nice), nice);
        else Assert.Null(nice);
    }
}
