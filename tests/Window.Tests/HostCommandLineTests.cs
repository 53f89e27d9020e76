/*
 * Starts the built desktop host as a child process with a bad setup and checks that it gives up
 * with the right exit code and message. HostProcess.Run passes the arguments and environment and
 * returns the exit code with both output streams. Code 1 means the display is missing or silent;
 * code 2 means a script, an option or a probe request was refused. Most code 2 cases also run
 * without a display, so they prove that the input is checked first.
 */
namespace Window.Tests;

/// <summary>How the host refuses to start; none of these needs a display.</summary>
public sealed class HostCommandLineTests : IDisposable
{
    /// <summary>
    /// A null removes the variable from the child's environment, so a display inherited from the
    /// desktop running the tests cannot reach the host.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [LinuxFact]
    public void WithoutADisplayItSaysSoAndFails()
    {
        var run = HostProcess.Run([], NoDisplay);
        Assert.Equal(1, run.ExitCode);
        // Standard error must hold this one message and nothing else; Trim only drops the line
        // ending.
        Assert.Equal("KVZ Tower needs a graphical display (no DISPLAY is set).", run.StandardError.Trim());
        Assert.Equal("", run.StandardOutput);
    }

    [LinuxFact]
    public void ADisplayThatDoesNotAnswerIsReportedInsteadOfCrashing()
    {
        // Relies on no X server listening on number 4711 of the test machine.
        var run = HostProcess.Run([], new Dictionary<string, string?> { ["DISPLAY"] = ":4711" });
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("KVZ Tower cannot open the graphical display ':4711'.", run.StandardError.Trim());
    }

    [Theory]
    [InlineData("wait 1\njump 3", ":2: unknown command 'jump'")]
    [InlineData("key Esc", ":1: unknown key 'Esc'")]
    [InlineData("# set up\n\nresize 800", ":3: expected 2 numbers, got 1")]
    [InlineData("resize 800 0", ":1: the window size must be two whole numbers")]
    [InlineData("wait soon", ":1: 'soon' is not a number of seconds")]
    [InlineData("shot", ":1: 'shot' needs a PNG file path")]
    [InlineData("shot frame.bmp", ":1: 'shot' needs a PNG file path")]
    [InlineData("quit now", ":1: 'quit' takes nothing after it")]
    [InlineData("crash 3", ":1: 'crash' takes nothing after it")]
    [InlineData("crashafter 0", ":1: '0' is not a number of writes (1 or more)")]
    [InlineData("crashafter", ":1: 'crashafter' needs a number of writes")]
    [InlineData("sayafter 3", ":1: 'sayafter' needs a number of seconds and a text")]
    [InlineData("sayafter soon kill now", ":1: 'soon' is not a number of seconds")]
    public void AScriptWithAMistakeIsRefusedBeforeAnyWindowOpens(string script, string message)
    {
        var file = temp.File("script.txt");
        File.WriteAllText(file, script);
        // No display: the script must be refused (code 2) before the display is even looked at (code 1).
        var run = HostProcess.Run(["--script", file], NoDisplay);
        Assert.Equal(2, run.ExitCode);
        // The script path and the message join into one location, such as script.txt:3: followed
        // by the reason.
        Assert.Contains(file + message, run.StandardError);
    }

    [Theory]
    [InlineData("soon:probe.json", null, "KVZ_PROBE must read <frames>:<out.json>, not 'soon:probe.json'")]
    [InlineData("0:probe.json", null, "KVZ_PROBE must read <frames>:<out.json>, not '0:probe.json'")]
    [InlineData("600:", null, "KVZ_PROBE must read <frames>:<out.json>, not '600:'")]
    [InlineData("probe.json", null, "KVZ_PROBE must read <frames>:<out.json>, not 'probe.json'")]
    [InlineData("600:probe.json", "yes", "KVZ_PROBE_HINTS must be 1 or 0, not 'yes'")]
    public void AFrameProbeRequestThatCannotBeUsedIsRefusedWithCode2(string request, string? hints, string message)
    {
        // Copies NoDisplay so the shared dictionary stays unchanged. Null hints remove that
        // variable, so a value set on the test machine cannot cause the refusal. The last case has
        // a well-formed request, which leaves the hints as the only reason to refuse.
        var run = HostProcess.Run([], new Dictionary<string, string?>(NoDisplay) { ["KVZ_PROBE"] = request, ["KVZ_PROBE_HINTS"] = hints });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.StandardError);
    }

    /// <summary>
    /// Run puts its own --fixed-step before these arguments, so in the third case --script really
    /// is last and has no value after it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--seed", "seven" }, "--seed needs a whole number, not 'seven'")]
    [InlineData(new[] { "--script" }, "--script needs a value")]
    [InlineData(new[] { "--script", "/no/such/folder/script.txt" }, "Cannot read script /no/such/folder/script.txt")]
    public void AWrongCommandLineIsRefusedWithCode2(string[] args, string message)
    {
        var run = HostProcess.Run(args, NoDisplay);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.StandardError);
    }
}
