using System.Runtime.InteropServices;

namespace KvzTower.Engine;

/// <summary>
/// The files the game keeps (saves, preferences, settings) go through here, one commit at a time: the
/// writes made while a <see cref="Commit"/> scope is open reach the disk together or not at all. A
/// commit of one file writes it whole as it is; a commit of several writes a journal first
/// (<see cref="CommitJournal"/>), so that a crash between their writes is finished by the next start.
/// A commit the disk refuses never fails the caller: it waits whole in memory, later commits merge
/// into it, and it is tried again as one with each of them and on <see cref="Retry"/>.
/// </summary>
public sealed class WriteBacklog
{
    // Full path → content: the commit an open scope is gathering.
    private readonly Dictionary<string, byte[]> gathering = new();
    private int depth;
    // Full path → the newest content of a commit the disk refused, merged with every later one.
    private readonly Dictionary<string, byte[]> waiting = new();
    // The files the journal on the disk holds, while their own writes may not be flushed yet: until they
    // are, every commit goes through the journal with them, or a start would put them back as they were.
    private Dictionary<string, byte[]> journaled = new();
    private string journalFolder = "";
    private int journalGeneration;
    // The generation whose files a flush beside the main thread has made last, the journal then emptied.
    private int flushedGeneration = -1;
    // Held while the journal is written, and by the flush beside while it empties the journal.
    private readonly object journalLock = new();
    private readonly Dictionary<string, string> loggedReason = new();
    private readonly EngineLog log;

    internal WriteBacklog(EngineLog log) => this.log = log;

    /// <summary>
    /// Whether the files of a journaled commit are flushed on a thread beside the main one, so the
    /// commit costs about one flush (the window), or before the commit returns (headless worlds, so
    /// that a test sees every commit finished in order). Either way the journal stays until they are.
    /// </summary>
    public bool FlushesInBackground { get; set; } = true;

    /// <summary>Whether some file on the disk is behind what the game holds.</summary>
    public bool IsBehind => waiting.Count > 0;

    /// <summary>The system's reason for the last write that failed; null once everything is written.</summary>
    public string? Reason { get; private set; }

    /// <summary>When the commit that waits was first refused (UTC); null while nothing waits.</summary>
    public DateTime? BehindSince { get; private set; }

    /// <summary>Raised when the backlog starts or stops being behind, or its reason changes.</summary>
    public event Action? Changed;

    /// <summary>
    /// Gathers every write until the returned scope ends, then writes them as one commit. Scopes nest:
    /// the outermost one's end commits.
    /// </summary>
    public WriteCommit Commit()
    {
        depth++;
        return new WriteCommit(this);
    }

    /// <summary>
    /// Raised as the outermost commit ends, before anything of it is written, with the full paths it
    /// gathered; what a handler writes goes into the same commit.
    /// </summary>
    public event Action<IReadOnlyCollection<string>>? Committing;

    internal void EndCommit()
    {
        if (depth == 0) throw new InvalidOperationException("No commit is open");
        if (depth == 1 && gathering.Count > 0 && Committing != null) Committing(gathering.Keys.ToList());
        if (--depth > 0 || gathering.Count == 0) return;
        foreach (var (path, content) in gathering) waiting[path] = content;
        gathering.Clear();
        Retry();
    }

    /// <summary>Writes the file whole, with every file still waiting. False when anything is still behind.</summary>
    public bool Write(string path, byte[] content) => Write(path, (ReadOnlySpan<byte>)content);

    /// <summary>
    /// As above, from bytes the caller may reuse once this returns: they are copied only when they
    /// must wait (a commit gathering, or a refused one).
    /// </summary>
    public bool Write(string path, ReadOnlySpan<byte> content)
    {
        var full = Path.GetFullPath(path);
        if (depth > 0)
        {
            gathering[full] = content.ToArray();
            return !IsBehind;
        }
        DropFlushedJournal();
        if (waiting.Count == 0 && journaled.Count == 0)
        {
            // One file and nothing else on the way: written straight from the caller's bytes.
            try
            {
                FileStore.WriteAllBytes(full, content);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                waiting[full] = content.ToArray();
                Refused(e);
                BehindSince = DateTime.UtcNow;
                Changed?.Invoke();
                return false;
            }
        }
        waiting[full] = content.ToArray();
        return Retry();
    }

    /// <summary>Writes the commit that waits, whole. False when it is still behind.</summary>
    public bool Retry()
    {
        if (waiting.Count == 0) return true;
        var before = (IsBehind, Reason);
        DropFlushedJournal();
        try
        {
            if (waiting.Count == 1 && journaled.Count == 0)
            {
                var (path, content) = waiting.First();
                FileStore.WriteAllBytes(path, content);
            }
            else WriteJournaled(waiting);
            foreach (var path in waiting.Keys)
                if (loggedReason.Remove(path)) log.Info($"{path} is saved again.");
            waiting.Clear();
            Reason = null;
            BehindSince = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refused(e);
            BehindSince ??= DateTime.UtcNow;
        }
        if (before != (IsBehind, Reason)) Changed?.Invoke();
        return waiting.Count == 0;
    }

    // Several files: the journal first (after its flush the commit is on the disk, whatever happens
    // next), then the files themselves.
    private void WriteJournaled(Dictionary<string, byte[]> files)
    {
        var all = new Dictionary<string, byte[]>(journaled);
        foreach (var (path, content) in files) all[path] = content;
        var folder = Path.GetDirectoryName(all.Keys.First())!;
        if (all.Keys.Any(p => Path.GetDirectoryName(p) != folder)) throw new InvalidOperationException("The files of one commit must share a folder");
        var journal = CommitJournal.PathIn(folder);
        var bytes = CommitJournal.Encode(all.Select(f => KeyValuePair.Create(Path.GetFileName(f.Key), f.Value)).ToList());
        int generation;
        lock (journalLock)
        {
            // An emptied journal (its files all on the disk) is written over in place: no new file and no
            // folder flush. One still standing for files not yet flushed is replaced whole instead, so
            // that a write cut short can never take it with it.
            bool overwritten = FlushesInBackground && journaled.Count == 0 && FileStore.TryOverwrite(journal, bytes, flush: true);
            if (!overwritten) FileStore.WriteAllBytes(journal, bytes);
            generation = ++journalGeneration;
        }
        journaled = all;
        journalFolder = folder;
        if (!FlushesInBackground)
        {
            FileStore.WriteTogether(files.ToList(), flush: true);
            RemoveJournal();
            return;
        }
        // The files in place, unflushed: until a start or the flush below has made them last, the
        // journal stands for them.
        foreach (var file in files)
            if (!FileStore.TryOverwrite(file.Key, file.Value, flush: false)) FileStore.WriteTogether([file], flush: false);
        var paths = all.Keys.ToArray();
        Task.Run(() =>
        {
            try
            {
                FileStore.FlushWritten(paths, folder);
                lock (journalLock)
                {
                    if (journalGeneration != generation) return; // a later commit's journal stands now
                    // Emptied rather than removed, so the next commit can write over it in place.
                    FileStore.TryOverwrite(journal, [], flush: true, notify: false);
                    flushedGeneration = generation;
                }
            }
            // The journal stays and stands for the files: the next commit goes through it again.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });
    }

    // Once the journal's last commit is flushed and the journal emptied, it stands for nothing.
    private void DropFlushedJournal()
    {
        if (journaled.Count == 0) return;
        lock (journalLock)
            if (flushedGeneration == journalGeneration) journaled.Clear();
    }

    private void RemoveJournal()
    {
        try
        {
            FileStore.RemoveFinishedJournal(CommitJournal.PathIn(journalFolder));
            journaled.Clear();
        }
        // Still there, so still applied by a start: commits keep going through it.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// At the end of the game: flushes the files a journal still stands for and removes the journal, so
    /// the folder is left without one. A commit that waits keeps its journal, if it has one.
    /// </summary>
    public void Settle()
    {
        if (waiting.Count > 0 || journalFolder.Length == 0) return;
        lock (journalLock)
        {
            journalGeneration++; // a flush still running beside leaves the journal alone now
            try
            {
                if (journaled.Count > 0) FileStore.FlushWritten(journaled.Keys, journalFolder);
                if (File.Exists(CommitJournal.PathIn(journalFolder))) RemoveJournal();
                journaled.Clear();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// At the start of a world, before anything reads the folder: a journal left by a crash between the
    /// writes of a commit is finished (its files written and flushed, then it is removed). An empty one
    /// stands for nothing, and one cut short was still being written when the game stopped, before any
    /// of its files: both are removed. One that does not add up otherwise is set aside.
    /// </summary>
    internal void Recover(string folder)
    {
        var path = CommitJournal.PathIn(folder);
        List<KeyValuePair<string, byte[]>> files;
        try
        {
            if (UnixFiles.KindOf(path, followLinks: false) == FileKind.Missing) return;
            // Only a regular file of a sane size is read, without waiting on a pipe put in its place.
            var bytes = FileStore.ReadAllBytes(path);
            if (bytes.Length == 0 || CommitJournal.IsCutShort(bytes))
            {
                if (bytes.Length > 0) log.Info($"The last run stopped while writing {CommitJournal.FileName}; the save it began never reached the files and is dropped.");
                FileStore.RemoveFinishedJournal(path);
                return;
            }
            files = CommitJournal.Decode(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            string aside;
            try { aside = FileStore.SetAside(path); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { aside = "(it could not be moved: " + e2.Message + ")"; }
            log.Warning($"The journal {path} cannot be used ({e.Message}); it was set aside as {aside} and the saves are read as they are.");
            return;
        }
        var full = files.Select(f => KeyValuePair.Create(Path.Combine(folder, f.Key), f.Value)).ToList();
        journaled = full.ToDictionary();
        journalFolder = folder;
        log.Info($"The last run stopped while saving {string.Join(", ", files.Select(f => f.Key))}; the save is finished from {CommitJournal.FileName}.");
        try
        {
            FileStore.WriteTogether(full, flush: true);
            RemoveJournal();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The files are read from here meanwhile, and written as soon as the disk takes them.
            foreach (var (p, content) in full) waiting[p] = content;
            Refused(e);
            BehindSince = DateTime.UtcNow;
        }
    }

    // A refused commit: the reason is kept and logged once per file and reason, not once per step of a
    // long walk on a full disk; every file of the commit waits.
    private void Refused(Exception e)
    {
        Reason = ReasonOf(e);
        foreach (var path in waiting.Keys)
        {
            if (loggedReason.TryGetValue(path, out var said) && said == Reason) continue;
            loggedReason[path] = Reason;
            log.Warning($"{path} could not be saved ({Reason}); it is kept in memory and written again with the next change.");
        }
    }

    /// <summary>
    /// The content a file will get that the disk does not hold yet (gathered by an open commit, or
    /// waiting after a refused one), which is newer than the disk's; null when none.
    /// </summary>
    public byte[]? Waiting(string path)
    {
        var full = Path.GetFullPath(path);
        return gathering.GetValueOrDefault(full) ?? waiting.GetValueOrDefault(full);
    }

    /// <summary>
    /// What the file holds for the game outside an open commit: a refused commit's content waiting to be
    /// written, else the disk's; null when there is no such file. Anything else standing under its name
    /// (a folder, a pipe) throws an IOException saying so, so that the caller sets it aside rather than
    /// taking it for no file and failing every commit that writes the name.
    /// </summary>
    public byte[]? Stored(string path)
    {
        var full = Path.GetFullPath(path);
        if (waiting.TryGetValue(full, out var content)) return content;
        return FileStore.Exists(full) || Directory.Exists(full) ? FileStore.ReadAllBytes(full) : null;
    }

    /// <summary>
    /// What the file holds for the game now: the content it will get (<see cref="Waiting"/>), else what
    /// it holds (<see cref="Stored"/>, which throws for a folder or the like under its name).
    /// </summary>
    public byte[]? Newest(string path) => Waiting(path) ?? Stored(path);

    /// <summary>The system's own words ("No space left on device"), without the path .NET adds.</summary>
    public static string ReasonOf(Exception e) => e switch
    {
        UnauthorizedAccessException { InnerException: IOException inner } => ReasonOf(inner),
        IOException io when !OperatingSystem.IsWindows() && io.HResult is > 0 and < 4096 => Marshal.GetPInvokeErrorMessage(io.HResult),
        _ => e.Message.TrimEnd('.'),
    };
}
