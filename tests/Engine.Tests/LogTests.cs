/*
 * Checks which log messages reach standard error, the engine.log file and the world's captured
 * list. The theory runs once with the verbose echo off and once with it on, swapping Console.Error
 * for a StringWriter before the world starts and restoring it in the finally block. Lines and
 * Untimed then cut both outputs down to the same timeless entries, so they can be compared
 * directly.
 */
using KvzTower.Engine;

namespace Engine.Tests;

// It reads what reaches standard error, which every test's worlds share.
[Collection(RunsAlone.Name)]
public class LogTests
{
    [Theory]
    [InlineData(false, new[] { "warning: a sprite is missing", "error: the floor is gone" })]
    [InlineData(true, new[] { "广告当前状态:AdEnter", "warning: a sprite is missing", "error: the floor is gone" })]
    public void Standard_error_shows_warnings_and_errors_and_verbose_shows_everything_while_the_file_keeps_all(bool verbose, string[] echoed)
    {
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        try
        {
            using var t = TestWorld.Build().LogFile().EchoLogToStandardError(verbose).Start();
            // Both errors are declared up front, because an undeclared one fails the test when it
            // ends.
            t.ExpectError("the floor is gone");
            t.ExpectError("boom");
            var world = t.World;
            Log.Info("广告当前状态:AdEnter");
            Log.Warning("a sprite is missing");
            Log.Error("the floor is gone");
            // An error escaping game code is logged at the error level, stack trace and all.
            world.Guard(() => throw new InvalidOperationException("boom"), null, "tap of X");

            var shown = Lines(stderr.ToString()).Select(Untimed).ToArray();
            Assert.Equal(echoed, shown[..^1]);
            // The last entry comes from the guarded exception and continues past its message, so
            // only its start is compared; the entries before it must match exactly.
            Assert.StartsWith("error: Error in tap of X: System.InvalidOperationException: boom", shown[^1]);
            var file = Lines(File.ReadAllText(t.SavePath("engine.log"))).Select(Untimed).ToArray();
            Assert.Equal(["广告当前状态:AdEnter", "warning: a sprite is missing", "error: the floor is gone"], file[..^1]);
            Assert.Equal(shown[^1], file[^1]);
            Assert.Equal(
                [LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error],
                world.Log.Captured.Select(e => e.Level));
        }
        finally { Console.SetError(before); }
    }

    /// <summary>
    /// An entry opens with its bracketed time. Stack trace lines do not, so they drop out and a
    /// logged exception counts as one entry.
    /// </summary>
    private static IEnumerable<string> Lines(string text) => text.Split('\n').Where(l => l.StartsWith('['));

    // "[12:34:56.789] text" -> "text"
    private static string Untimed(string line) => line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..].TrimEnd('\r');
}
