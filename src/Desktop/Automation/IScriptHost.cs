namespace KvzTower.Desktop.Automation;

/// <summary>What a script needs from the window around the world.</summary>
public interface IScriptHost
{
    (int width, int height) WindowSize { get; }
    void RequestResize(int width, int height);
    /// <summary>Asks for the next drawn frame to be saved as a PNG file and, when given a second path, its draw list as JSON.</summary>
    void RequestShot(string path, string? drawListPath);
    /// <summary>True while a requested shot has not been taken yet.</summary>
    bool ShotPending { get; }
    /// <summary>Why the last shot could not be saved, or null.</summary>
    string? ShotError { get; }
    /// <summary>Writes a line on standard output at once, for whoever watches the window.</summary>
    void Say(string text);
    /// <summary>Ends the process at once with SIGKILL, as a crash would; <paramref name="where"/> goes to standard error first.</summary>
    void Crash(string where);
}
