using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace KvzTower.Engine;

/// <summary>
/// The file calls .NET does not offer: opening a file so that a symbolic link planted at its name
/// is never followed, telling a file from a named pipe, device or socket before opening it, and
/// flushing a folder so that a rename in it survives a power loss. On systems whose flag values are
/// not known here (Windows among them) the plain .NET calls are used instead.
/// </summary>
internal static class UnixFiles
{
    private const int ReadOnly = 0, WriteOnly = 1;
    private const int NotPermitted = 1, NoSuchFile = 2, NoSuchDevice = 6, PermissionDenied = 13, FileExists = 17, NotAFolder = 20, InvalidArgument = 22;

    /// <param name="ModeOffset">Where st_mode lies in the system's struct stat; −1 where it is not known here.</param>
    private readonly record struct Flags(int Append, int NoFollow, int CloseOnExec, int TooManyLinks, int NonBlock, int NoControllingTerminal, int ModeOffset);

    // The values differ between kernels and, on Linux, between processor families. struct stat puts
    // st_mode after st_dev, st_ino and (on x86-64 only) st_nlink, all 8 bytes on 64-bit Linux.
    private static readonly Flags? Known =
        OperatingSystem.IsLinux()
            ? RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => new Flags(0x400, 0x20000, 0x80000, 40, 0x800, 0x100, 24),
                Architecture.RiscV64 or Architecture.LoongArch64 => new Flags(0x400, 0x20000, 0x80000, 40, 0x800, 0x100, 16),
                Architecture.X86 => new Flags(0x400, 0x20000, 0x80000, 40, 0x800, 0x100, -1),
                Architecture.Arm64 => new Flags(0x400, 0x8000, 0x80000, 40, 0x800, 0x100, 16),
                Architecture.Arm => new Flags(0x400, 0x8000, 0x80000, 40, 0x800, 0x100, -1),
                _ => null,
            }
            : OperatingSystem.IsMacOS() ? new Flags(0x8, 0x100, 0x1000000, 62, 0x4, 0x20000, -1) : null;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat(byte[] path, byte[] status);

    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    private static extern int LinkStat(byte[] path, byte[] status);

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
            // Never waits: a named pipe nobody reads is refused at once rather than holding every log line.
            int fd = Open(NulTerminated(path), WriteOnly | f.Append | f.NoFollow | f.CloseOnExec | f.NonBlock | f.NoControllingTerminal);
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
        if (Known is not { } f) return;
        int fd = Open(NulTerminated(folder), ReadOnly | f.CloseOnExec);
        if (fd < 0) throw Error(Marshal.GetLastPInvokeError(), folder);
        try
        {
            // Some file systems cannot flush a folder at all; there is nothing more to do on those.
            if (Fsync(fd) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != InvalidArgument) throw Error(errno, folder);
        }
        finally { _ = Close(fd); } // the flush has reported already; a failed close loses nothing
    }

    /// <summary>
    /// What stands at a path; <paramref name="followLinks"/> says whether a link counts as what it
    /// points to. Where the system's struct stat is not known here, pipes, devices and sockets all count
    /// as files.
    /// </summary>
    public static FileKind KindOf(string path, bool followLinks)
    {
        if (Known is { ModeOffset: >= 0 } f)
        {
            var status = new byte[256]; // larger than struct stat on every system above
            try
            {
                int r = followLinks ? Stat(NulTerminated(path), status) : LinkStat(NulTerminated(path), status);
                if (r == 0) return KindOfMode(BitConverter.ToUInt32(status, f.ModeOffset));
                int errno = Marshal.GetLastPInvokeError();
                if (errno == NoSuchFile || errno == NotAFolder) return FileKind.Missing;
                throw Error(errno, path);
            }
            catch (EntryPointNotFoundException) { } // a C library older than these names: ask .NET
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.Link;
        if (info.Exists) return FileKind.File;
        return Directory.Exists(path) ? FileKind.Folder : FileKind.Missing;
    }

    private static FileKind KindOfMode(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.File,
        0x4000 => FileKind.Folder,
        0xA000 => FileKind.Link,
        0x1000 => FileKind.NamedPipe,
        0x2000 or 0x6000 => FileKind.Device,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    /// <summary>How a thing that is not a file is named in a message ("a named pipe stands where the file should be").</summary>
    public static string Naming(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "something other than a file",
    };

    /// <summary>
    /// The whole content of a regular file of at most <paramref name="limit"/> bytes. A named pipe,
    /// device, socket or folder at the path is refused before it is opened, and the file is opened
    /// without waiting, so the read can never block on something that only looks like a file.
    /// </summary>
    /// <exception cref="IOException">Nothing, or no regular file, stands at the path.</exception>
    /// <exception cref="InvalidDataException">The file is larger than the limit.</exception>
    public static byte[] ReadRegularFile(string path, long limit)
    {
        var kind = KindOf(path, followLinks: true);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        if (kind != FileKind.File) throw new IOException($"{Naming(kind)} stands where the file should be");
        using var handle = OpenToRead(path);
        long length = RandomAccess.GetLength(handle);
        if (length > limit)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"it is {length:N0} bytes long, more than the {limit / (1024 * 1024)} MB a file of the game may be"));
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) return bytes.AsSpan(0, read).ToArray(); // it shrank meanwhile
            read += n;
        }
        return bytes;
    }

    private static SafeFileHandle OpenToRead(string path)
    {
        if (Known is not { } f) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int fd = Open(NulTerminated(path), ReadOnly | f.CloseOnExec | f.NonBlock | f.NoControllingTerminal);
        // Where the kind could not be asked for, a pipe opened without waiting reads as empty at once.
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        throw errno switch
        {
            NoSuchFile => new FileNotFoundException($"Could not find file '{path}'.", path),
            PermissionDenied or NotPermitted => new UnauthorizedAccessException($"Access to the path '{path}' is denied.", Error(errno, path)),
            NoSuchDevice => new IOException("a socket stands where the file should be"),
            _ => Error(errno, path),
        };
    }
}

/// <summary>What stands at a path.</summary>
internal enum FileKind { Missing, File, Folder, Link, NamedPipe, Device, Socket, Other }
