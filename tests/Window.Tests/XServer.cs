using System.Diagnostics;
using System.Globalization;

namespace Window.Tests;

/// <summary>An Xvfb server of a test's own, on a display number nobody holds, stopped with the test.</summary>
public sealed class XServer : IDisposable
{
    private readonly Process server;

    public string Display { get; }

    private XServer(Process server, int number) => (this.server, Display) = (server, $":{number}");

    /// <summary>A display number with neither a lock file nor a socket, searched from <paramref name="from"/>.</summary>
    public static int FreeNumber(int from)
    {
        for (int n = from; n < from + 100; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException($"no free X display number between {from} and {from + 99}");
    }

    /// <summary>Starts a server on that number and waits until it listens; null when it could not start there.</summary>
    public static XServer? StartOn(int number, int width, int height)
    {
        var p = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 {width}x{height}x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{number}") && !p.HasExited; i++) Thread.Sleep(100);
        if (!p.HasExited) return new XServer(p, number);
        p.Dispose();
        return null;
    }

    /// <summary>
    /// Starts a server on a number it picks itself and tells once it listens, so that servers started
    /// side by side, by this run or another, never reach for the same one.
    /// </summary>
    public static XServer Start(int width, int height)
    {
        var p = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        var told = p.StandardOutput.ReadLineAsync();
        if (told.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(told.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            return new XServer(p, number);
        var error = p.HasExited ? p.StandardError.ReadToEnd() : "it did not say its display within 10 s";
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        p.Dispose();
        throw new InvalidOperationException($"Xvfb did not start: {error}");
    }

    public void Dispose()
    {
        // Asked to stop rather than killed, so it takes its lock file and socket along.
        if (!server.HasExited)
            using (var stop = Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)])) stop.WaitForExit();
        if (!server.WaitForExit(5000)) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }

    /// <summary>What an X tool (xwininfo, xprop) prints, asked of the named display or the tests' own.</summary>
    public static string Tool(string? display, string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        try
        {
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{name} could not be run ({e.Message}); x11-utils provides it";
        }
    }
}
