using System.Text;

namespace KvzTower.Engine;

/// <summary>Whole-file reads and writes. Writes never leave a half-written file behind.</summary>
public static class FileStore
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>No file the game reads is larger; a larger one is damaged, and is never read into memory.</summary>
    public const long MaxReadBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Reads a whole file. Only a regular file of at most <see cref="MaxReadBytes"/> is read: a named
    /// pipe, device or socket in its place is refused at once, without waiting on it.
    /// </summary>
    /// <exception cref="IOException">The file is missing, cannot be read, or is not a regular file.</exception>
    /// <exception cref="InvalidDataException">The file is larger than <see cref="MaxReadBytes"/>.</exception>
    public static byte[] ReadAllBytes(string path) => UnixFiles.ReadRegularFile(path, MaxReadBytes);

    /// <summary>Reads a whole file as UTF-8 text, as <see cref="ReadAllBytes"/> does; a leading byte-order mark is dropped.</summary>
    /// <exception cref="InvalidDataException">The file is not valid UTF-8, or too large.</exception>
    public static string ReadAllText(string path) => DecodeUtf8(ReadAllBytes(path), path);

    public static string DecodeUtf8(byte[] bytes, string what)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { return StrictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException) { throw new InvalidDataException($"{what} is not valid UTF-8 text"); }
    }

    /// <summary>Writes text as UTF-8, with or without a byte-order mark, replacing the file whole.</summary>
    public static void WriteAllText(string path, string text, bool byteOrderMark = false)
    {
        var body = Encoding.UTF8.GetBytes(text);
        if (!byteOrderMark) { WriteAllBytes(path, body); return; }
        var bytes = new byte[body.Length + 3];
        bytes[0] = 0xEF; bytes[1] = 0xBB; bytes[2] = 0xBF;
        body.CopyTo(bytes, 3);
        WriteAllBytes(path, bytes);
    }

    /// <summary>The steps of a whole-file write, in order; a test can make any one of them fail.</summary>
    public enum WriteStep { CreateTemporary, WriteTemporary, Rename, FlushFolder }

    /// <summary>
    /// For tests: consulted at every step of every write of the current world; an exception it returns
    /// is thrown there, as a full disk or a read-only folder would. Null in play and in every new world.
    /// </summary>
    public static Func<string, WriteStep, Exception?>? InjectedFault
    {
        get => World.HasCurrent ? World.Current.WriteFault : null;
        set => World.Current.WriteFault = value;
    }

    private static void Step(string path, WriteStep step)
    {
        if (InjectedFault?.Invoke(path, step) is { } e) throw e;
    }

    /// <summary>
    /// Writes a temporary file in the same folder, flushes it to the disk, renames it over the old file
    /// and flushes the folder, so that a crash or a power loss at any moment leaves either the old or
    /// the new content. A link planted at the temporary file's name is removed, never followed.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, (ReadOnlySpan<byte>)bytes);

    /// <summary>As above, from a span (a reused buffer).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = TemporaryFor(full, dir);
        try
        {
            Step(full, WriteStep.CreateTemporary);
            using (var fs = CreateTemporary(tmp, dir))
            {
                Step(full, WriteStep.WriteTemporary);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            Step(full, WriteStep.Rename);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        Step(full, WriteStep.FlushFolder);
        UnixFiles.FlushFolder(dir);
        if (World.HasCurrent) World.Current.NotifyFileWritten(full);
    }

    /// <summary>
    /// Writes several files, each through a temporary file of its own, and renames them into place only
    /// once all of them are written, so that a refused write leaves every one as it was. A crash between
    /// the renames can still leave some new and some old: the caller's journal, written before, is what
    /// makes them one. Without <paramref name="flush"/> nothing is flushed, and the journal must stay on
    /// the disk until <see cref="FlushWritten"/> has made the files last.
    /// </summary>
    public static void WriteTogether(IReadOnlyList<KeyValuePair<string, byte[]>> files, bool flush)
    {
        var temps = new (string full, string tmp)[files.Count];
        int made = 0, renamed = 0;
        try
        {
            for (; made < files.Count; made++)
            {
                var full = Path.GetFullPath(files[made].Key);
                var dir = Path.GetDirectoryName(full)!;
                var tmp = TemporaryFor(full, dir);
                Step(full, WriteStep.CreateTemporary);
                using var fs = CreateTemporary(tmp, dir);
                temps[made] = (full, tmp);
                Step(full, WriteStep.WriteTemporary);
                fs.Write(files[made].Value);
                if (flush) fs.Flush(flushToDisk: true);
            }
            for (; renamed < temps.Length; renamed++)
            {
                var (full, tmp) = temps[renamed];
                Step(full, WriteStep.Rename);
                File.Move(tmp, full, overwrite: true);
                if (World.HasCurrent) World.Current.NotifyFileWritten(full);
            }
        }
        catch
        {
            // A temporary file made before the failure is removed; one whose creation failed never was.
            for (int i = renamed; i < Math.Min(made + 1, temps.Length); i++)
                if (temps[i].tmp != null) TryDelete(temps[i].tmp);
            throw;
        }
        if (!flush) return;
        foreach (var (full, _) in temps) Step(full, WriteStep.FlushFolder);
        foreach (var folder in temps.Select(t => Path.GetDirectoryName(t.full)!).Distinct()) UnixFiles.FlushFolder(folder);
    }

    /// <summary>
    /// Flushes files already renamed into place, then their folder, so that they outlast a power loss:
    /// what <see cref="WriteTogether"/> left to do without its flush. Safe to run beside the main thread.
    /// </summary>
    public static void FlushWritten(IEnumerable<string> paths, string folder)
    {
        foreach (var path in paths) UnixFiles.FlushFile(path);
        UnixFiles.FlushFolder(folder);
    }

    /// <summary>Removes a journal whose files have all reached the disk; it holds nothing left to keep.</summary>
    internal static void RemoveFinishedJournal(string path) => File.Delete(path);

    /// <summary>
    /// Writes over a regular file in place (from its start, then cut to the new length), flushed or not;
    /// false, with nothing written, where none stands at the path. Only for a file a journal already on
    /// the disk stands for: a crash in the middle leaves it cut short until a start restores it.
    /// </summary>
    internal static bool TryOverwrite(string path, ReadOnlySpan<byte> bytes, bool flush, bool notify = true)
    {
        var full = Path.GetFullPath(path);
        Step(full, WriteStep.WriteTemporary);
        if (!UnixFiles.TryOverwrite(full, bytes, flush)) return false;
        if (notify && World.HasCurrent) World.Current.NotifyFileWritten(full);
        return true;
    }

    private static string TemporaryFor(string full, string dir) =>
        Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A new, empty temporary file. CreateNew refuses any name that exists, a link included, so a link
    /// planted there is never followed: it is removed, as is a file a write killed half-way left, and
    /// the name tried once more. A missing folder is made. Every save pays only the one open for this.
    /// Unbuffered: the bytes go to the file in one write, with no copy on the way.
    /// </summary>
    private static FileStream CreateTemporary(string tmp, string dir)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None); }
            catch (DirectoryNotFoundException) when (attempt == 0) { Directory.CreateDirectory(dir); }
            catch (IOException) when (attempt == 0) { File.Delete(tmp); }
        }
    }

    /// <summary>
    /// Removes the temporary files that writes killed half-way left in a folder. They are never read:
    /// the file they were meant to replace still holds its last whole content.
    /// </summary>
    public static void RemoveStaleTemporaries(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var mine = "." + Environment.ProcessId + ".tmp";
        foreach (var f in Directory.GetFiles(folder, ".*.tmp"))
        {
            if (f.EndsWith(mine, StringComparison.Ordinal)) continue;
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Moves a damaged file aside under a clear name and returns that name, so that nothing is lost
    /// and the game can start the record afresh.
    /// </summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var target = $"{path}.damaged-{stamp}";
        for (int i = 2; File.Exists(target) || Directory.Exists(target); i++) target = $"{path}.damaged-{stamp}-{i}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        UnixFiles.TryFlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return target;
    }

    /// <summary>As <see cref="SetAside"/>, for a log line: the new file name, or why the file stayed where it was.</summary>
    public static string SetAsideForLine(string path)
    {
        try { return Path.GetFileName(SetAside(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(it could not be moved: " + e.Message + ")"; }
    }
}
