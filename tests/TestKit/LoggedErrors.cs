using KvzTower.Engine;

namespace KvzTower.TestKit;

/// <summary>
/// Errors logged by the test's worlds. The game swallows an error so a player can go on; a test must
/// not: an error nobody declared fails the test that logged it (<see cref="FailOnUndeclaredErrorsAttribute"/>).
/// Tests of one assembly run one at a time, so one record serves them all.
/// </summary>
public static class LoggedErrors
{
    private static readonly object Gate = new();
    private static readonly List<Func<LogEntry, bool>> Declared = new();
    private static readonly List<string> Undeclared = new();
    private static readonly Lazy<bool> Hooked = new(() =>
        AppDomain.CurrentDomain.GetAssemblies().Any(a => a.IsDefined(typeof(FailOnUndeclaredErrorsAttribute), false)));

    /// <summary>
    /// Declares that the current test makes its worlds log an error whose message contains the
    /// fragment; every other error still fails it.
    /// </summary>
    public static void Expect(string fragment)
    {
        lock (Gate) Declared.Add(e => e.Message.Contains(fragment, StringComparison.Ordinal));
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

    private static void EnsureChecked()
    {
        if (!Hooked.Value)
            throw new InvalidOperationException(
                "This test assembly does not check logged errors: add [assembly: KvzTower.TestKit.FailOnUndeclaredErrors].");
    }

    private static void Judge(LogEntry entry)
    {
        if (entry.Level != LogLevel.Error) return;
        lock (Gate)
            if (!Declared.Any(d => d(entry))) Undeclared.Add(entry.Message);
    }

    /// <summary>The undeclared errors since the last test ended; the record starts afresh for the next.</summary>
    internal static List<string> TakeUndeclared()
    {
        lock (Gate)
        {
            var errors = Undeclared.ToList();
            Undeclared.Clear();
            Declared.Clear();
            return errors;
        }
    }
}
