namespace KvzTower.Engine;

/// <summary>
/// The engine log: one entry per call, to standard error, to the log file in the persistent
/// folder, and to an in-memory capture that tests read.
/// </summary>
public sealed class EngineLog
{
    private readonly List<string> captured = new();
    private readonly object gate = new();
    private string? filePath;

    public bool EchoToStandardError { get; set; } = true;

    /// <summary>Entries written since the world started (newest last).</summary>
    public IReadOnlyList<string> Captured
    {
        get { lock (gate) return captured.ToArray(); }
    }

    public event Action<string>? EntryWritten;

    internal void OpenFile(string path)
    {
        filePath = path;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Keep one older log so a long session cannot grow the file without bound.
            if (File.Exists(path) && new FileInfo(path).Length > 1_000_000)
                File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            filePath = null;
            Console.Error.WriteLine($"Log file unavailable ({path}): {e.Message}");
        }
    }

    public void Write(string message)
    {
        lock (gate)
        {
            captured.Add(message);
            if (captured.Count > 20_000) captured.RemoveRange(0, 10_000);
        }
        var stamped = $"[{DateTime.Now:HH:mm:ss.fff}] {message}";
        if (EchoToStandardError) Console.Error.WriteLine(stamped);
        if (filePath != null)
        {
            try { File.AppendAllText(filePath, stamped + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { filePath = null; }
        }
        EntryWritten?.Invoke(message);
    }

    /// <summary>Raised after an error that abandoned a handler has been logged.</summary>
    public event Action<Exception, string>? ErrorWritten;

    /// <summary>Logs an error that abandoned a handler, with its stack trace.</summary>
    public void Exception(Exception e, string where)
    {
        Write($"Error in {where}: {e}");
        ErrorWritten?.Invoke(e, where);
    }

    public void ClearCapture()
    {
        lock (gate) captured.Clear();
    }
}

/// <summary>Static access to the running world's log.</summary>
public static class Log
{
    public static void Write(string message) => World.Current.Log.Write(message);
    public static void Exception(Exception e, string where) => World.Current.Log.Exception(e, where);
}
