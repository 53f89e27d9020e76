using System.Diagnostics;

namespace Window.Tests;

/// <summary>
/// A display that answers a moment after the game starts looking for it: an X server resetting after
/// its last client left, or one started together with the game.
/// </summary>
public sealed class LateDisplayTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [XvfbFact]
    public void A_display_that_answers_late_still_gets_the_window()
    {
        var xvfb = XvfbFactAttribute.Xvfb!;
        int number = FreeDisplayNumber();
        var script = temp.File("quit.txt");
        File.WriteAllText(script, "quit\n");
        // The natively compiled game looks for the display within milliseconds, so it meets the silence for sure.
        var game = Task.Run(() => HostProcess.Run(["--script", script, "--persistent", temp.File("data")],
            new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["XAUTHORITY"] = null, ["WAYLAND_DISPLAY"] = null },
            executable: NativeGameFactAttribute.Executable));
        Thread.Sleep(700);
        using var server = Process.Start(new ProcessStartInfo(xvfb) { ArgumentList = { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }, RedirectStandardError = true })!;
        try
        {
            var run = game.Result;
            Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}: {run.StandardError}");
        }
        finally
        {
            // Asked to stop rather than killed, so it takes its lock file along.
            using (var stop = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) stop.WaitForExit();
            if (!server.WaitForExit(5000)) server.Kill();
        }
    }

    private static int FreeDisplayNumber()
    {
        for (int n = 300; n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free X display number between 300 and 399");
    }
}
