using Microsoft.Win32.SafeHandles;

namespace KvzTower.Engine;

/// <summary>
/// One game per save folder: a lock on a file in the folder, held for the whole run. Two games on one
/// folder would each write their own hero and floors over the other's. The system releases the lock
/// when the process ends, however it ends, so a crash never leaves a stale one behind.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    /// <summary>The lock file in the folder; it holds nothing and is never removed.</summary>
    public const string FileName = ".lock";

    private readonly SafeFileHandle handle;

    private SaveFolderLock(SafeFileHandle handle) => this.handle = handle;

    /// <summary>Takes the folder's lock (making the folder when it is missing); null when another running game holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static SaveFolderLock? TryTake(string folder)
    {
        Directory.CreateDirectory(folder);
        try
        {
            // On Unix .NET takes an exclusive flock for FileShare.None without waiting, and on Windows
            // the share mode itself refuses a second opening.
            return new SaveFolderLock(File.OpenHandle(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
    }

    // EWOULDBLOCK (Linux 11, macOS and the BSDs 35), or Windows' sharing and lock violations.
    private static bool HeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => handle.Dispose();
}
