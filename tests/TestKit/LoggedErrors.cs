using KvzTower.Engine;

namespace KvzTower.TestKit;

/// <summary>
/// Errors logged by the test's worlds. The game swallows an error so a player can go on; a test must
/// not: an error nobody declared fails the test that logged it (<see cref="FailOnUndeclaredErrorsAttribute"/>).
/// Tests run side by side, so each keeps a record of its own, found through its flow: made when its
/// class is built or just before it runs, and reached from the threads and tasks it starts. An error
/// counts for the test in whose flow it is logged.
/// </summary>
public static class LoggedErrors
{
    private static readonly AsyncLocal<Record?> current = new();
    private static readonly Lazy<bool> Hooked = new(() =>
        AppDomain.CurrentDomain.GetAssemblies().Any(a => a.IsDefined(typeof(FailOnUndeclaredErrorsAttribute), false)));

    private sealed class Record
    {
        public readonly List<Func<LogEntry, bool>> Declared = new();
        public readonly List<string> Undeclared = new();
        public bool Closed;

        public void Judge(LogEntry entry)
        {
            lock (this)
                if (!Declared.Any(d => d(entry))) Undeclared.Add(entry.Message);
        }
    }

    // The record of the test running in this flow; a closed one belongs to a test that has ended.
    private static Record Current
    {
        get
        {
            var r = current.Value;
            if (r is { Closed: false }) return r;
            r = new Record();
            current.Value = r;
            return r;
        }
    }

    /// <summary>
    /// Declares that the current test makes its worlds log an error whose message contains the
    /// fragment; every other error still fails it.
    /// </summary>
    public static void Expect(string fragment)
    {
        var r = Current;
        lock (r) r.Declared.Add(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>An error that a world outside this process logged (the window's, read from its output).</summary>
    public static void Report(string message)
    {
        EnsureChecked();
        Judge(new LogEntry(LogLevel.Error, message));
    }

    internal static void Watch(EngineLog log)
    {
        EnsureChecked();
        log.EntryWritten += Judge;
    }

    // An error counts for the test in whose flow it is logged.
    private static void Judge(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) Current.Judge(entry);
    }

    private static void EnsureChecked()
    {
        if (!Hooked.Value)
            throw new InvalidOperationException(
                "This test assembly does not check logged errors: add [assembly: KvzTower.TestKit.FailOnUndeclaredErrors].");
    }

    /// <summary>Called as a test starts: its record is there before its body runs, in the flow its end is judged in.</summary>
    internal static void Begin() => _ = Current;

    /// <summary>The undeclared errors of the test that has just ended; its record is closed and a fresh one takes its place.</summary>
    internal static List<string> TakeUndeclared()
    {
        var r = Current;
        current.Value = new Record();
        lock (r)
        {
            r.Closed = true;
            return r.Undeclared.ToList();
        }
    }
}
