namespace KvzTower.Engine;

/// <summary>
/// The engine log: one entry per call, to the log file in the persistent folder, to standard error
/// (warnings and errors, or everything when verbose), and to an in-memory capture that tests read.
/// When the file cannot be written every entry still reaches standard error, whatever
/// <see cref="EchoToStandardError"/> says.
/// </summary>
public sealed class EngineLog
{
    private readonly List<LogEntry> captured = new();
    private readonly object gate = new();
    private readonly object fileGate = new();
    private string? filePath;
    private bool fileLost;

    public bool EchoToStandardError { get; set; } = true;
    /// <summary>Echo info lines too, not only warnings and errors.</summary>
    public bool Verbose { get; set; }

    /// <summary>Entries written since the world started (newest last).</summary>
    public IReadOnlyList<LogEntry> Captured
    {
        get { lock (gate) return captured.ToArray(); }
    }

    public event Action<LogEntry>? EntryWritten;

    internal void OpenFile(string path)
    {
        filePath = path;
        string? setAside = null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A named pipe, device or socket in its place would take every line, or hold the game on
            // the first one: it is kept under another name and a log of the game's own begun.
            var kind = UnixFiles.KindOf(path, followLinks: false);
            if (kind is FileKind.NamedPipe or FileKind.Device or FileKind.Socket or FileKind.Other)
                setAside = $"The log file {path} was {UnixFiles.Naming(kind)}, not a file; it was set aside as {Path.GetFileName(FileStore.SetAside(path))} and a new log begun.";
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
        if (setAside != null) Warning(setAside);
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

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            captured.Add(entry);
            if (captured.Count > 20_000) captured.RemoveRange(0, 10_000);
        }
        // Info lines read as they always have; the other levels say what they are.
        var tag = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        var stamped = $"[{DateTime.Now:HH:mm:ss.fff}] {tag}{message}";
        bool replacedLink = false;
        lock (fileGate)
        {
            if (filePath != null)
            {
                try { replacedLink = AppendToFile(filePath, stamped); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LoseFile(e); }
            }
        }
        if (fileLost || (EchoToStandardError && (Verbose || level != LogLevel.Info))) Console.Error.WriteLine(stamped);
        EntryWritten?.Invoke(entry);
        if (replacedLink) Warning($"A link stood in place of the log file {filePath}; it was replaced by a file of the game's own.");
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Raised after an error that abandoned a handler has been logged.</summary>
    public event Action<Exception, string>? ErrorWritten;

    /// <summary>Logs an error that abandoned a handler, with its stack trace.</summary>
    public void Exception(Exception e, string where)
    {
        Error($"Error in {where}: {e}");
        ErrorWritten?.Invoke(e, where);
    }

    public void ClearCapture()
    {
        lock (gate) captured.Clear();
    }
}
