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

    /// <summary>Lets the current test log errors that match; every other error still fails it.</summary>
    public static void Declare(Func<LogEntry, bool> expected)
    {
        lock (Gate) Declared.Add(expected);
    }

    internal static void Watch(EngineLog log)
    {
        if (!Hooked.Value)
            throw new InvalidOperationException(
                "This test assembly does not check logged errors: add [assembly: KvzTower.TestKit.FailOnUndeclaredErrors].");
        log.EntryWritten += Judge;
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
