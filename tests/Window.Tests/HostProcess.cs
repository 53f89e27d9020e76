using System.Diagnostics;
using System.Reflection;

namespace Window.Tests;

/// <summary>The finished run of the game's desktop executable.</summary>
public sealed record HostRun(int ExitCode, string StandardOutput, string StandardError);

/// <summary>
/// Starts the built desktop host as its own process, as a player would, and waits for it. Unless told
/// otherwise it runs in its fixed-step mode: every frame is 1/60 s of game time, drawn as fast as the
/// machine can, so a script's waits cost frames rather than seconds.
/// </summary>
public static class HostProcess
{
    public static string AssemblyPath { get; } = Path.GetFullPath(
        typeof(HostProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HostAssembly").Value!);

    public static string OutputFolder => Path.GetDirectoryName(AssemblyPath)!;

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="executable">A native build of the host to start instead of the built assembly.</param>
    /// <param name="fixedStep">False: the game's time follows the wall clock, for a window that must stay open a given while.</param>
    public static HostRun Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90, string? executable = null,
        bool fixedStep = true)
    {
        var program = executable ?? AssemblyPath;
        Assert.True(File.Exists(program), $"the desktop host is not built at {program}");
        var info = new ProcessStartInfo(executable ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (executable == null) info.ArgumentList.Add(AssemblyPath);
        if (fixedStep) info.ArgumentList.Add("--fixed-step");
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }

        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the desktop host did not finish within {timeoutSeconds} s\n{stderr.Result}");
        }
        p.WaitForExit();
        // The window's errors count against the test as a headless world's do.
        foreach (var line in stderr.Result.Split('\n').Where(l => l.Contains("] error: ", StringComparison.Ordinal)))
            LoggedErrors.Report(line.TrimEnd('\r'));
        return new HostRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs a script in a fresh persistent folder; returns the run and that folder.</summary>
    public static (HostRun run, string persistent) RunScript(string folder, string script)
    {
        var file = Path.Combine(folder, "script.txt");
        File.WriteAllText(file, script);
        var persistent = Path.Combine(folder, "persistent");
        return (Run(["--script", file, "--persistent", persistent, "--seed", "7"]), persistent);
    }
}
