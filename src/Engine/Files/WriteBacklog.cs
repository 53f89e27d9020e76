using System.Runtime.InteropServices;

namespace KvzTower.Engine;

/// <summary>
/// The files the game keeps (saves, preferences) go through here. A write that fails never fails the
/// caller: the newest content of that file is kept and written again with every later write and on
/// <see cref="Retry"/>, so the game goes on in memory and the disk catches up as soon as it can.
/// </summary>
public sealed class WriteBacklog
{
    // Full path → the newest content that has not reached that file yet.
    private readonly Dictionary<string, byte[]> waiting = new();
    private readonly Dictionary<string, string> loggedReason = new();
    private readonly EngineLog log;

    internal WriteBacklog(EngineLog log) => this.log = log;

    /// <summary>Whether some file on the disk is behind what the game holds.</summary>
    public bool IsBehind => waiting.Count > 0;

    /// <summary>The system's reason for the last write that failed; null once everything is written.</summary>
    public string? Reason { get; private set; }

    /// <summary>Raised when the backlog starts or stops being behind, or its reason changes.</summary>
    public event Action? Changed;

    /// <summary>Writes the file whole, then every file still waiting. False when anything is still behind.</summary>
    public bool Write(string path, byte[] content) => Write(path, (ReadOnlySpan<byte>)content);

    /// <summary>
    /// As above, from bytes the caller may reuse once this returns: they are copied only when the
    /// write fails and must wait.
    /// </summary>
    public bool Write(string path, ReadOnlySpan<byte> content)
    {
        var full = Path.GetFullPath(path);
        if (waiting.Count == 0)
        {
            // Nothing else is behind: write straight from the caller's bytes.
            if (TryWrite(full, content)) return true;
            waiting[full] = content.ToArray();
            Changed?.Invoke();
            return false;
        }
        waiting[full] = content.ToArray();
        return Retry();
    }

    /// <summary>Writes every waiting file again. False when anything is still behind.</summary>
    public bool Retry()
    {
        var before = (IsBehind, Reason);
        foreach (var (path, content) in waiting.ToArray())
            if (TryWrite(path, content)) waiting.Remove(path);
        if (waiting.Count == 0) Reason = null;
        if (before != (IsBehind, Reason)) Changed?.Invoke();
        return waiting.Count == 0;
    }

    // One whole-file write; a failure sets the reason and logs it, and the caller keeps the content.
    private bool TryWrite(string path, ReadOnlySpan<byte> content)
    {
        try
        {
            FileStore.WriteAllBytes(path, content);
            if (loggedReason.Remove(path)) log.Info($"{path} is saved again.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Reason = ReasonOf(e);
            // One line per file and reason, not one per step of a long walk on a full disk.
            if (!loggedReason.TryGetValue(path, out var said) || said != Reason)
            {
                loggedReason[path] = Reason;
                log.Warning($"{path} could not be saved ({Reason}); it is kept in memory and written again with the next change.");
            }
            return false;
        }
    }

    /// <summary>The content waiting to be written to a file, which is newer than the disk's; null when none.</summary>
    public byte[]? Waiting(string path) => waiting.GetValueOrDefault(Path.GetFullPath(path));

    /// <summary>The system's own words ("No space left on device"), without the path .NET adds.</summary>
    public static string ReasonOf(Exception e) => e switch
    {
        UnauthorizedAccessException { InnerException: IOException inner } => ReasonOf(inner),
        IOException io when !OperatingSystem.IsWindows() && io.HResult is > 0 and < 4096 => Marshal.GetPInvokeErrorMessage(io.HResult),
        _ => e.Message.TrimEnd('.'),
    };
}
