using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace KvzTower.Engine;

/// <summary>
/// The two file calls .NET does not offer: opening a file so that a symbolic link planted at its name
/// is never followed, and flushing a folder so that a rename in it survives a power loss. On systems
/// whose flag values are not known here (Windows among them) the plain .NET calls are used instead.
/// </summary>
internal static class UnixFiles
{
    private const int ReadOnly = 0, WriteOnly = 1;
    private const int NoSuchFile = 2, FileExists = 17, InvalidArgument = 22;

    private readonly record struct Flags(int Append, int NoFollow, int CloseOnExec, int TooManyLinks, int NonBlocking);

    // The values differ between kernels and, on Linux, between processor families.
    private static readonly Flags? Known =
        OperatingSystem.IsLinux()
            ? RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 or Architecture.X86 or Architecture.RiscV64 or Architecture.LoongArch64
                    => new Flags(0x400, 0x20000, 0x80000, 40, 0x800),
                Architecture.Arm or Architecture.Arm64 => new Flags(0x400, 0x8000, 0x80000, 40, 0x800),
                _ => null,
            }
            : OperatingSystem.IsMacOS() ? new Flags(0x8, 0x100, 0x1000000, 62, 0x4) : null;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    private static byte[] NulTerminated(string path) => Encoding.UTF8.GetBytes(path + "\0");

    private static IOException Error(int errno, string path) =>
        new($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno);

    /// <summary>
    /// Opens a file to add to its end, creating it when it is missing. A symbolic link at the name is
    /// removed and a file of our own made in its place, so whatever the link pointed to is never written.
    /// </summary>
    /// <param name="replacedLink">Set when a link stood at the name.</param>
    public static SafeFileHandle OpenToAppend(string path, out bool replacedLink)
    {
        replacedLink = false;
        if (Known is not { } f) return File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        for (int attempt = 0; ; attempt++)
        {
            int fd = Open(NulTerminated(path), WriteOnly | f.Append | f.NoFollow | f.CloseOnExec);
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            int errno = Marshal.GetLastPInvokeError();
            bool link = errno == f.TooManyLinks;
            if (attempt >= 3 || !(link || errno == NoSuchFile)) throw Error(errno, path);
            if (link)
            {
                // Unlinking removes the link itself, never its target.
                File.Delete(path);
                replacedLink = true;
            }
            // CreateNew refuses any name that exists, a link included, so nothing is followed here either.
            try { return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite); }
            catch (IOException e) when (e.HResult == FileExists) { } // something appeared meanwhile: look again
        }
    }

    /// <summary>
    /// As <see cref="FlushFolder"/>, after a rename that is done whatever the flush says: a failure
    /// only leaves it less sure to outlive a power loss.
    /// </summary>
    public static void TryFlushFolder(string folder)
    {
        try { FlushFolder(folder); }
        catch (IOException) { }
    }

    /// <summary>Writes a folder's entries to the disk: the last step of a rename that must last.</summary>
    public static void FlushFolder(string folder)
    {
        if (Known is { } f) Flush(folder, ReadOnly | f.CloseOnExec);
    }

    /// <summary>Writes a file's content, as it stands now, to the disk.</summary>
    public static void FlushFile(string path)
    {
        if (Known is { } f)
        {
            // The renamed file itself, never what a link planted since points to, and never waiting on a
            // pipe put there.
            Flush(path, ReadOnly | f.NoFollow | f.NonBlocking | f.CloseOnExec);
            return;
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
        fs.Flush(flushToDisk: true);
    }

    private static void Flush(string path, int flags)
    {
        int fd = Open(NulTerminated(path), flags);
        if (fd < 0) throw Error(Marshal.GetLastPInvokeError(), path);
        try
        {
            // Some file systems cannot flush a folder at all; there is nothing more to do on those.
            if (Fsync(fd) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != InvalidArgument) throw Error(errno, path);
        }
        finally { _ = Close(fd); } // the flush has reported already; a failed close loses nothing
    }
}
