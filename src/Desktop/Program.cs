using KvzTower.Desktop.Automation;

namespace KvzTower.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 closed normally, 1 no window could be opened, 2 bad command line or script, 3 a script step failed.</summary>
    public static int Main(string[] args)
    {
        HostOptions options;
        List<ScriptCommand>? script = null;
        try
        {
            options = HostOptions.Parse(args);
            // Read the whole script first so a typing slip shows before any window opens.
            if (options.ScriptPath != null) script = ScriptParser.ParseFile(options.ScriptPath);
        }
        catch (Exception e) when (e is HostOptionsException or ScriptFormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var missing = DisplayCheck.MissingDisplay();
        if (missing != null)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }

        return new DesktopHost(options, script).Run(new KVZ.GameBoot());
    }
}
