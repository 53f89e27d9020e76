/*
 * Checks the rule that a test fails when an error is logged that it did not declare with
 * ExpectError. Each test logs errors through a world, then calls EndOfTest by hand, so the check's
 * verdict can be examined in the middle of a test. Every such call also clears what was recorded
 * and declared, which is why one test can go through several rounds.
 */
using System.Reflection;
using KvzTower.Engine;
using Xunit.Sdk;

namespace Engine.Tests;

public class LoggedErrorTests
{
    /// <summary>
    /// Handed to the check as the test that ended. Its name opens the failure message, whichever
    /// test here makes the call.
    /// </summary>
    private static readonly MethodInfo Test = typeof(LoggedErrorTests).GetMethod(nameof(An_error_the_test_did_not_declare_fails_it))!;

    // Runs the check that ends every test of the assembly, as xunit runs it after the test method.
    private static void EndOfTest() => new FailOnUndeclaredErrorsAttribute().After(Test);

    /// <summary>
    /// Guard catches the exception and logs it as "Error in tap: ...", so the caller carries on.
    /// </summary>
    private static void Tap(TestWorld t, string error) =>
        t.World.Guard(() => throw new InvalidOperationException(error), null, "tap");

    [Fact]
    public void An_error_the_test_did_not_declare_fails_it()
    {
        using var t = TestWorld.Build().Start();
        Log.Warning("a sprite is missing"); // warnings never fail a test
        Tap(t, "the door has no key");

        var failure = Assert.ThrowsAny<XunitException>(EndOfTest);
        Assert.StartsWith($"{Test.Name} logged 1 error(s) it did not declare:\nError in tap: System.InvalidOperationException: the door has no key", failure.Message);
        EndOfTest(); // the record starts afresh for the next test
    }

    [Fact]
    public void A_declared_error_passes_for_that_test_only_and_relaunched_worlds_are_watched_too()
    {
        using var t = TestWorld.Build().Start();
        t.ExpectError("the door has no key");
        Tap(t, "the door has no key");
        t.Relaunch();
        Tap(t, "the door has no key");
        // One declaration covers both occurrences, before and after the relaunch.
        EndOfTest();

        // The same error now fails, because the declaration ended with the previous EndOfTest.
        Tap(t, "the door has no key");
        Assert.Contains("logged 1 error(s)", Assert.ThrowsAny<XunitException>(EndOfTest).Message);

        t.ExpectError("the door has no key");
        Log.Error("the stairs are gone");
        Assert.Contains("the stairs are gone", Assert.ThrowsAny<XunitException>(EndOfTest).Message);
    }

    [Fact]
    public async Task An_error_counts_for_the_test_whose_flow_logged_it_threads_that_test_started_included()
    {
        using var t = TestWorld.Build().Start();
        // Another test's world, running beside this one in a flow of its own.
        Task elsewhere;
        // Without the suppression, Task.Run would carry this test's execution context along, and
        // the other world's error would count here. The await stands outside the block because the
        // flow must be restored on the thread that suppressed it.
        using (ExecutionContext.SuppressFlow())
            elsewhere = Task.Run(() =>
            {
                using var other = TestWorld.Build().Start();
                Tap(other, "another test's door");
            });
        await elsewhere;
        EndOfTest();

        // A new thread inherits the execution context of the code that starts it, so its error
        // belongs to this test.
        var thread = new Thread(() => Tap(t, "the door on this test's thread"));
        thread.Start();
        thread.Join();
        Assert.Contains("the door on this test's thread", Assert.ThrowsAny<XunitException>(EndOfTest).Message);
    }
}
