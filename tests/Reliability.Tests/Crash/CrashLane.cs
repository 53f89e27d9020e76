using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;
using Reliability.Tests.Support;

namespace Reliability.Tests.Crash;

/// <summary>
/// One persistent folder played by the real window again and again: each run follows a route planned
/// from the saves the last run left, and is killed with SIGKILL at a random moment. Between runs the
/// folder is read as the next start would read it.
/// </summary>
public sealed class CrashLane
{
    /// <summary>Planning runs the headless game, and there is one current world per process.</summary>
    public static readonly object PlanLock = new();

    public static string HostAssembly { get; } = Path.GetFullPath(
        typeof(CrashLane).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HostAssembly").Value!);

    private readonly string folder;
    private readonly Random random;
    private readonly int seed;
    private readonly string config = ShippedFiles.Config;
    private long logLength;

    public int Kills { get; private set; }
    public int KillsInPlay { get; private set; }
    public int Changes { get; private set; }
    public int LeftoverTemporaryFiles { get; private set; }
    public List<string> Trail { get; } = new();

    public CrashLane(string folder, int seed)
    {
        this.folder = folder;
        this.seed = seed;
        random = new Random(seed);
        Directory.CreateDirectory(folder);
    }

    public void Run(int kills)
    {
        int progress = 0;
        string lastSaves = "";
        // A run whose script fell out of step ends by itself and is not a kill; it is run again.
        for (int k = 0; Kills < kills && k < kills * 2; k++)
        {
            Route route;
            lock (PlanLock) route = RoutePlanner.Plan(folder, clicks: 6, seed + k, climb: k % 3 == 2);
            var (script, seconds) = Script(route);
            var scriptFile = Path.Combine(folder, "..", $"{Path.GetFileName(folder)}-run{k}.txt");
            File.WriteAllText(scriptFile, script);

            float killAt = 0.5f + (float)random.NextDouble() * Math.Min(seconds, 26f);
            bool exitedEarly = RunAndKill(scriptFile, killAt, out var stderr);
            if (!exitedEarly) Kills++;
            if (!exitedEarly && killAt > 11f) KillsInPlay++;

            var saves = CheckFolder($"run {k + 1} ({(exitedEarly ? "ended by itself" : $"killed at {killAt:0.00} s")})");
            if (saves != null)
            {
                int now = Progress(saves.Value.floors);
                if (!route.StartsAfresh)
                    Assert.True(now >= progress, $"run {k + 1}, killed at {killAt:0.00} s: progress went back from {progress} to {now} cleared cells");
                var text = JsonMapper.ToJson(saves.Value.hero) + JsonMapper.ToJson(saves.Value.floors);
                if (text != lastSaves) Changes++;
                lastSaves = text;
                progress = now;
            }
            Trail.Add($"run {k + 1}: {(exitedEarly ? "ended by itself" : $"killed at {killAt:0.0}")}/{seconds:0.0} s, {route.Clicks.Count} clicks{(route.StartsAfresh ? ", new game" : "")}, floor {Floor()}, progress {progress}{(exitedEarly ? ", exited early: " + stderr.Trim() : "")}");
        }
    }

    /// <summary>The window's script for a route, and how long it takes to play.</summary>
    private static (string text, float seconds) Script(Route route)
    {
        var s = new StringBuilder();
        s.AppendLine("timeout 40");
        s.AppendLine("waitfor PanelStart(Clone)/Bg/StartButton");
        s.AppendLine("wait 0.3");
        s.AppendLine(route.NewGame ? "click PanelStart(Clone)/Bg/AgainButton" : "click PanelStart(Clone)/Bg/StartButton");
        if (route.NewGameAsks) s.AppendLine("waitfor " + RoutePlanner.ConfirmYes).AppendLine("click " + RoutePlanner.ConfirmYes);
        s.AppendLine("timeout 20");
        s.AppendLine("waitfor " + TestWorld.CellPath(1, 1));
        s.AppendLine("wait 0.6");
        float seconds = 12f;
        foreach (var click in route.Clicks)
        {
            float wait = click.Seconds * 1.3f + 0.4f;
            // A window the headless plan met may come a little later in the real one.
            if (!click.Target.Contains("/Cell_", StringComparison.Ordinal)) s.AppendLine("waitfor " + click.Target);
            s.AppendLine("click " + click.Target);
            s.AppendLine("wait " + wait.ToString("0.00", CultureInfo.InvariantCulture));
            seconds += wait;
        }
        s.AppendLine("wait 300");
        return (s.ToString(), seconds);
    }

    /// <returns>True when the window ended by itself before the kill (its standard error is returned).</returns>
    private bool RunAndKill(string script, float killAt, out string stderr)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { HostAssembly, "--script", script, "--persistent", folder, "--seed", "7" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        bool early = p.WaitForExit(TimeSpan.FromSeconds(killAt));
        if (!early) p.Kill(); // SIGKILL: no chance to finish a write or to close anything
        p.WaitForExit();
        stderr = early ? err.Result : "";
        // Exit code 3 is a script step the real window did not match (timing differs from the plan):
        // the run still counts, its files are still checked. Any other end before the kill is a crash.
        if (early && p.ExitCode != 3) Assert.Fail($"the window ended before it was killed (exit {p.ExitCode}): {stderr}");
        return early;
    }

    /// <summary>
    /// What the next start will read: both saves and the preference file whole, nothing set aside,
    /// and nothing in the window's log of an error or of a file it could not read. Null before the
    /// first start has written the saves.
    /// </summary>
    private (User hero, CheckpointList floors)? CheckFolder(string when)
    {
        Assert.Empty(Directory.GetFileSystemEntries(folder, "*.damaged-*", SearchOption.AllDirectories));
        LeftoverTemporaryFiles = Directory.GetFiles(folder, ".*.tmp").Length;

        var logFile = Path.Combine(folder, "engine.log");
        if (File.Exists(logFile))
        {
            var bytes = File.ReadAllBytes(logFile);
            var fresh = Encoding.UTF8.GetString(bytes, (int)Math.Min(logLength, bytes.Length), (int)Math.Max(0, bytes.Length - logLength));
            logLength = bytes.Length;
            foreach (var line in fresh.Split('\n'))
            {
                Assert.False(line.Contains("] error: ", StringComparison.Ordinal), $"{when}: the window logged {line}");
                Assert.False(line.Contains("could not be read", StringComparison.Ordinal), $"{when}: the window logged {line}");
            }
        }

        var prefs = Path.Combine(folder, PreferenceStore.FileName);
        if (File.Exists(prefs))
        {
            using var doc = JsonDocument.Parse(FileStore.ReadAllText(prefs));
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        }

        var heroFile = Path.Combine(folder, UserData.FILENAME);
        var floorFile = Path.Combine(folder, CheckpointData.FILENAME);
        if (!File.Exists(heroFile) && !File.Exists(floorFile)) return null;
        var hero = JsonMapper.ToObject<User>(FileStore.ReadAllText(heroFile));
        var floors = JsonMapper.ToObject<CheckpointList>(FileStore.ReadAllText(floorFile));
        Assert.Equal(Saves.StartFloors(config).data.Count, floors.data.Count);
        Assert.All(floors.data, f => Assert.Equal(121, f.gridInfo.Count));
        return (hero, floors);
    }

    /// <summary>The floor the preferences say the hero is on (1 before any is stored).</summary>
    private int Floor()
    {
        var prefs = Path.Combine(folder, PreferenceStore.FileName);
        if (!File.Exists(prefs)) return 1;
        using var doc = JsonDocument.Parse(FileStore.ReadAllText(prefs));
        return doc.RootElement.TryGetProperty(PrefKeys.CURRENTCHECKPOINT, out var n) && n.TryGetInt32(out var v) ? v : 1;
    }

    /// <summary>Cells no longer as the configuration starts them: play only ever adds to these.</summary>
    private int Progress(CheckpointList floors)
    {
        var start = Saves.StartFloors(config);
        int n = 0;
        for (int f = 0; f < floors.data.Count; f++)
            for (int i = 0; i < 121; i++)
                if (JsonMapper.ToJson(floors.data[f].gridInfo[i]) != JsonMapper.ToJson(start.data[f].gridInfo[i])) n++;
        return n;
    }
}
