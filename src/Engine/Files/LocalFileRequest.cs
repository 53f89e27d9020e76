namespace KvzTower.Engine;

/// <summary>
/// An asynchronous read of a local file. The read runs in the background; a routine waits on the
/// request (<c>yield return request</c>) and reads the result on the main thread.
/// </summary>
public sealed class LocalFileRequest : IWaitable
{
    private readonly Task<byte[]> task;

    public string Path { get; }

    private LocalFileRequest(string path, bool background)
    {
        Path = path;
        if (background)
        {
            task = Task.Run(() => FileStore.ReadAllBytes(path));
            return;
        }
        // Headless worlds read at once so that tests do not race a background thread; the waiting
        // routine still resumes on a later frame, as it would after a background read.
        try { task = Task.FromResult(FileStore.ReadAllBytes(path)); }
        catch (Exception e) { task = Task.FromException<byte[]>(e); }
    }

    public static LocalFileRequest Get(string path) =>
        new(path, !World.HasCurrent || World.Current.FileRequestsInBackground);

    public bool IsDone => task.IsCompleted;

    /// <summary>Null on success; otherwise a text naming the file and the reason.</summary>
    public string? error
    {
        get
        {
            if (!task.IsCompleted) return null;
            if (!task.IsFaulted) return null;
            var e = task.Exception!.GetBaseException();
            var reason = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
                UnauthorizedAccessException => "access is denied",
                _ => e.Message,
            };
            return $"Cannot read {Path}: {reason}";
        }
    }

    public bool isSuccess => task.IsCompletedSuccessfully;

    public byte[] bytes => task.IsCompletedSuccessfully ? task.Result : Array.Empty<byte>();

    /// <summary>The content as UTF-8 text without a byte-order mark.</summary>
    /// <exception cref="InvalidDataException">The content is not valid UTF-8.</exception>
    public string text => FileStore.DecodeUtf8(bytes, Path);
}
