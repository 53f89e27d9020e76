namespace KvzTower.Engine;

/// <summary>
/// The engine log: one entry per call, to standard error, to the log file in the persistent
/// folder, and to an in-memory capture that tests read. When the file cannot be written the entries
/// still reach standard error, whatever <see cref="EchoToStandardError"/> says.
/// </summary>
public sealed class EngineLog
{
    private readonly List<string> captured = new();
    private readonly object gate = new();
    private readonly object fileGate = new();
    private string? filePath;
    private bool fileLost;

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
            var old = new FileInfo(path);
            if (old.Exists && old.LinkTarget == null && old.Length > 1_000_000)
            {
                File.Move(path, path + ".1", overwrite: true);
                UnixFiles.TryFlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoseFile(e);
        }
    }

    private void LoseFile(Exception e)
    {
        Console.Error.WriteLine($"The log file {filePath} cannot be written ({WriteBacklog.ReasonOf(e)}); the log goes on here only.");
        filePath = null;
        fileLost = true;
    }

    /// <summary>Adds a line to the file, never through a link planted in its place; true when one was replaced.</summary>
    private static bool AppendToFile(string path, string line)
    {
        using var handle = UnixFiles.OpenToAppend(path, out bool replacedLink);
        RandomAccess.Write(handle, System.Text.Encoding.UTF8.GetBytes(line + "\n"), RandomAccess.GetLength(handle));
        return replacedLink;
    }

    public void Write(string message)
    {
        lock (gate)
        {
            captured.Add(message);
            if (captured.Count > 20_000) captured.RemoveRange(0, 10_000);
        }
        var stamped = $"[{DateTime.Now:HH:mm:ss.fff}] {message}";
        bool replacedLink = false;
        lock (fileGate)
        {
            if (filePath != null)
            {
                try { replacedLink = AppendToFile(filePath, stamped); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LoseFile(e); }
            }
        }
        if (EchoToStandardError || fileLost) Console.Error.WriteLine(stamped);
        EntryWritten?.Invoke(message);
        if (replacedLink) Write($"A link stood in place of the log file {filePath}; it was replaced by a file of the game's own.");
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
