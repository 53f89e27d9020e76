using KvzTower.Desktop.Automation;
using KvzTower.Desktop.Probe;
using KvzTower.Engine;

namespace KvzTower.Desktop;

public static class Program
{
    /// <summary>
    /// Exit codes: 0 closed normally (or a shared run checked valid), 1 no window could be opened,
    /// another game runs on the same save folder, or a shared run is not valid, 2 bad command line,
    /// script or KVZ_PROBE, 3 a script step failed.
    /// </summary>
    public static int Main(string[] args)
    {
        HostOptions options;
        List<ScriptCommand>? script = null;
        string? scriptSource = null;
        FrameProbe? probe;
        IdleProbe? idle;
        try
        {
            options = HostOptions.Parse(args);
            // Read the whole script first so a typing slip shows before any window opens.
            if (options.ScriptPath != null) (script, scriptSource) = (ScriptParser.ParseFile(options.ScriptPath), options.ScriptPath);
            probe = ProbeRun.FromEnvironment();
            idle = IdleProbe.FromEnvironment(ProbeRun.OnFloorScreen);
            if ((probe != null || idle != null) && script == null) (script, scriptSource) = (ScriptParser.Parse(ProbeRun.Route, ProbeRun.Source), ProbeRun.Source);
        }
        catch (Exception e) when (e is HostOptionsException or ScriptFormatException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        // A shared run is checked without a window, and without the save folder's lock: it writes nothing.
        if (options.VerifyPath != null)
        {
            var (code, line) = KVZ.Manager.RunCheck.Verify(options.VerifyPath,
                options.PersistentDataPath ?? AppFolders.DefaultPersistentDataPath(), new AppFolders().StreamingAssetsPath);
            Console.WriteLine(line);
            return code;
        }

        var missing = DisplayCheck.MissingDisplay();
        if (missing != null)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }

        var folder = options.PersistentDataPath ?? AppFolders.DefaultPersistentDataPath();
        SaveFolderLock? held = null;
        bool inUse = false;
        try
        {
            held = SaveFolderLock.TryTake(folder);
            inUse = held == null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder's own trouble shows in the game's notice once it tries to save there.
            Console.Error.WriteLine($"KVZ Tower could not lock its save folder {folder} ({WriteBacklog.ReasonOf(e)}); it starts all the same.");
        }
        if (inUse)
        {
            Console.Error.WriteLine(AlreadyRunningNotice.Message);
            AlreadyRunningNotice.Show();
            return 1;
        }

        using (held) return new DesktopHost(options, script, scriptSource, probe, idle).Run(new KVZ.GameBoot { ReplayFile = options.ReplayPath });
    }
}
