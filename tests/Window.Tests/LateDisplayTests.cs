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
        int number = XServer.FreeNumber(300);
        var script = temp.File("quit.txt");
        File.WriteAllText(script, "quit\n");
        // The natively compiled game looks for the display within milliseconds, so it meets the silence for sure.
        var game = Task.Run(() => HostProcess.Run(["--script", script, "--persistent", temp.File("data")],
            new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["XAUTHORITY"] = null, ["WAYLAND_DISPLAY"] = null },
            executable: NativeGameFactAttribute.Executable));
        Thread.Sleep(700);
        using var server = XServer.StartOn(number, 1280, 1024);
        Assert.True(server != null, $"Xvfb did not start on :{number}");
        var run = game.Result;
        Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}: {run.StandardError}");
    }
}
