using System.Diagnostics;
using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace Game.Tests.Data;

/// <summary>
/// A save is rewritten after every change, so the game can be killed in the middle of one. A child
/// process rewrites a save file in a loop and is killed at a random moment, many times; the file
/// found afterwards must always be one whole save.
/// </summary>
public sealed class SaveCrashTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kvz-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static string CrasherProject()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "SaveCrasher", "SaveCrasher.csproj");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("SaveCrasher.csproj not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Builds the helper against the game assemblies this test runs with.</summary>
    private async Task<string> BuildCrasher()
    {
        var output = Path.Combine(root, "crasher");
        var psi = new ProcessStartInfo(Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "build", CrasherProject(), "-nologo", "-v:q", "-o", output, "-p:GameBin=" + AppContext.BaseDirectory.TrimEnd('/', '\\') })
            psi.ArgumentList.Add(a);
        // Settings the test host passes to its children would steer this build; it needs none.
        psi.Environment.Remove("MSBuildExtensionsPath");
        psi.Environment.Remove("MSBuildSDKsPath");
        psi.Environment.Remove("MSBUILD_EXE_PATH");
        using var build = Process.Start(psi)!;
        var stdout = build.StandardOutput.ReadToEndAsync();
        var stderr = build.StandardError.ReadToEndAsync();
        await build.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(build.ExitCode == 0, "building the save crasher failed:\n" + await stdout + await stderr);
        return Path.Combine(output, "SaveCrasher.dll");
    }

    [Fact]
    public async Task A_save_killed_at_any_moment_is_found_whole()
    {
        var crasher = await BuildCrasher();
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, CheckpointData.FILENAME);
        var random = new Random(4242);
        var clock = Stopwatch.StartNew();
        int kills = 0, lastPass = 0, passesSeen = 0;

        while (kills < 40 && clock.Elapsed < TimeSpan.FromSeconds(50))
        {
            var psi = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(crasher);
            psi.ArgumentList.Add(data);
            using var child = Process.Start(psi)!;
            try
            {
                var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.True(ready == "ready", "the save crasher did not start");
                Thread.Sleep(random.Next(0, 40));
                Thread.SpinWait(random.Next(0, 20_000));
            }
            finally
            {
                child.Kill(); // SIGKILL on Linux and macOS: no chance to finish the write
                await child.WaitForExitAsync();
            }
            kills++;

            // The engine's own reader, as the next start of the game would read it.
            var floors = JsonMapper.ToObject<CheckpointList>(FileStore.ReadAllText(save));
            Assert.Equal(6, floors.data.Count);
            int pass = floors.data[0].baseMap;
            Assert.True(pass >= 1, $"kill {kills}: no pass number in the save");
            foreach (var floor in floors.data)
            {
                Assert.Equal("pass " + pass, floor.name);
                Assert.Equal(pass, floor.baseMap);
                Assert.Equal(121, floor.gridInfo.Count);
                Assert.All(floor.gridInfo, cell => Assert.Equal(pass, cell.id));
            }
            if (pass != lastPass) passesSeen++;
            lastPass = pass;
        }

        Assert.True(kills >= 20, $"only {kills} kills in the time allowed");
        Assert.True(passesSeen > 1, "the crasher never got past its first save");
    }
}
