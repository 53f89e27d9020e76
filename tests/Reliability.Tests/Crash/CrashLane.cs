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
/// from the saves the last run left, and is killed with SIGKILL. The kills take turns: at a random
/// moment, right after one of the writes of a battle, at a moment while a battle shows, right after
/// one of the writes of a floor change, and right after one of the writes of an action of the kind
/// killed least so far. The next start (the headless game on a copy of the folder) must show the whole
/// state (hero, floors, floor preferences) exactly as one of the actions of the run left it, or as the
/// run found it; and the hero where he stood, every battle applied exactly once.
/// </summary>
public sealed class CrashLane
{
    public static string HostAssembly { get; } = Path.GetFullPath(
        typeof(CrashLane).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HostAssembly").Value!);

    private abstract record Kill
    {
        public abstract string Text { get; }
    }

    /// <summary>Killed from outside when the window says its game time has reached the moment.</summary>
    private sealed record AtMoment(float Seconds) : Kill
    {
        public override string Text => $"killed at {Seconds:0.0} s";
    }

    // What the window says on standard output at the moment of an outside kill.
    private const string KillNow = "kill now";

    // The windows open at the least size the game allows: five of them draw as fast as they can side by
    // side, in software, and the saves do not depend on the size.
    private static readonly string SmallWindow =
        new GameSettings { WindowWidth = WindowPlacement.MinWidth, WindowHeight = WindowPlacement.MinHeight }.ToJson();

    /// <summary>The window kills itself right after the n-th write that follows the click.</summary>
    private sealed record AfterWrite(int Click, int Writes, string Of) : Kill
    {
        public override string Text => $"crashed after write {Writes} of click {Click + 1} ({Of})";
    }

    private sealed record InBattle(int Click, float After) : Kill
    {
        public override string Text => $"crashed {After:0.00} s after click {Click + 1}, in its battle";
    }

    private enum Turn { Moment, BattleWrite, InBattle, StairsWrite, ActionWrite }

    // The folders on the upper floors have stairs at hand; those on floor 1 seldom reach them.
    private static readonly Turn[] FirstFloorTurns = [Turn.Moment, Turn.BattleWrite, Turn.InBattle, Turn.ActionWrite, Turn.Moment];
    private static readonly Turn[] UpperFloorTurns = [Turn.StairsWrite, Turn.BattleWrite, Turn.InBattle, Turn.ActionWrite, Turn.StairsWrite, Turn.Moment];

    private readonly string folder;
    private readonly string? startFolder;
    private readonly Random random;
    private readonly int seed;
    private readonly string config = ShippedFiles.Config;
    private readonly StartCheck starts;
    private long logLength;
    private string lastError = "";

    public int Kills { get; private set; }
    public int KillsInPlay { get; private set; }
    /// <summary>Kills that left a battle recorded but not yet settled.</summary>
    public int KillsInBattle { get; private set; }
    /// <summary>Kills right after a write of a floor change.</summary>
    public int KillsInFloorChange { get; private set; }
    /// <summary>Kills while the hero was on floor 2 or higher.</summary>
    public int KillsAboveFirstFloor { get; private set; }
    public int StartsChecked { get; private set; }
    public int Changes { get; private set; }
    public int LeftoverTemporaryFiles { get; private set; }
    public int UncheckedHitPoints => starts.UncheckedHitPoints;
    /// <summary>Kills right after a write, by the kind of the action whose write it was.</summary>
    public Dictionary<string, int> KillsByKind { get; } = new();
    /// <summary>Starts whose whole state was compared with the states the run's actions saved.</summary>
    public int WholeStatesChecked { get; private set; }
    public List<string> Trail { get; } = new();

    /// <param name="startFrom">Saves the folder starts from, and goes back to instead of a new game; none: a first start.</param>
    public CrashLane(string folder, int seed, string? startFrom)
    {
        this.folder = folder;
        this.seed = seed;
        startFolder = startFrom;
        random = new Random(seed);
        starts = new StartCheck(config);
        Directory.CreateDirectory(folder);
        StartOver();
    }

    private void StartOver()
    {
        if (startFolder == null) return;
        foreach (var f in Directory.GetFiles(folder, "*.json")) File.Delete(f);
        // A journal a kill left would otherwise finish the old game's commit over the starting saves.
        File.Delete(Path.Combine(folder, CommitJournal.FileName));
        foreach (var f in Directory.GetFiles(startFolder)) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
    }

    public void Run(int kills)
    {
        int progress = 0;
        string lastSaves = "";
        Route? last = null;
        StartState? lastStart = null;
        Kill? lastKill = null;
        string lastWhole = "";
        // A run whose script fell out of step ends by itself and is not a kill; it is run again.
        for (int k = 0; Kills < kills && k < kills * 3; k++)
        {
            var turns = startFolder == null ? FirstFloorTurns : UpperFloorTurns;
            var turn = turns[k % turns.Length];
            var aim = turn switch { Turn.BattleWrite or Turn.InBattle => RouteAim.Battles, Turn.StairsWrite => RouteAim.Stairs, _ => RouteAim.Treasures };
            StartState? start;
            Route route;
            string whole;
            (start, route, whole) = RoutePlanner.Plan(folder, clicks: 6, seed + k, aim);
            if (last != null)
            {
                AssertWhole(whole, lastWhole, last, lastKill, $"the start after run {k} ({Trail[^1]})");
                WholeStatesChecked++;
            }
            // Across a new game the cells used and the places no longer follow from the last run.
            if (last is { StartsAfresh: false } && start != null)
            {
                var when = $"the start after run {k} ({Trail[^1]})";
                starts.AssertPlace(start.Place, lastStart, last, when);
                if (lastStart != null) starts.AssertLedger(lastStart, start, last, when);
                StartsChecked++;
            }
            if (route.NewGame && startFolder != null)
            {
                // This folder plays the upper floors: back to its starting saves rather than to floor 1.
                StartOver();
                (last, lastStart, lastKill, progress) = (null, null, null, 0);
                continue;
            }

            var kill = Choose(route, turn);
            var (script, seconds) = Script(route, kill);
            if (kill is AtMoment)
            {
                float at = 0.5f + (float)random.NextDouble() * Math.Min(seconds, 26f);
                kill = new AtMoment(at);
                script = $"sayafter {at.ToString("0.000", CultureInfo.InvariantCulture)} {KillNow}\n" + script;
            }
            var scriptFile = Path.Combine(folder, "..", $"{Path.GetFileName(folder)}-run{k}.txt");
            File.WriteAllText(scriptFile, script);
            File.WriteAllText(Path.Combine(folder, GameSettings.FILENAME), SmallWindow);

            var outcome = RunAndKill(scriptFile, kill, seconds);
            bool killed = outcome != null;
            bool pending = Pending() > 0;
            if (killed)
            {
                Kills++;
                if (kill is not AtMoment { Seconds: <= 11f }) KillsInPlay++;
                if (pending) KillsInBattle++;
                if (kill is AfterWrite w && route.Clicks[w.Click].ChangesFloor && outcome!.Contains("on purpose", StringComparison.Ordinal)) KillsInFloorChange++;
                if (kill is AfterWrite a && outcome!.Contains("on purpose", StringComparison.Ordinal))
                    KillsByKind[route.Clicks[a.Click].Kind] = KillsByKind.GetValueOrDefault(route.Clicks[a.Click].Kind) + 1;
                if (FloorAtKill(start, route, kill) >= 2) KillsAboveFirstFloor++;
            }

            var saves = CheckFolder($"run {k + 1} ({outcome ?? "ended by itself"})");
            if (saves != null)
            {
                int now = Progress(saves.Value.floors);
                if (!route.StartsAfresh)
                    Assert.True(now >= progress, $"run {k + 1}, {outcome}: progress went back from {progress} to {now} cleared cells");
                var text = JsonMapper.ToJson(saves.Value.hero) + JsonMapper.ToJson(saves.Value.floors);
                if (text != lastSaves) Changes++;
                lastSaves = text;
                progress = now;
            }
            Trail.Add($"run {k + 1}: {outcome ?? "ended by itself: " + lastError.Trim()} of {seconds:0.0} s, {route.Clicks.Count} clicks{(route.StartsAfresh ? ", new game" : "")}" +
                $"{(pending ? ", battle pending" : "")}, floor {Floor()}, progress {progress}");
            (last, lastStart, lastWhole) = (route, start, whole);
            // A run that ended by itself was not killed in any one action.
            lastKill = killed && outcome!.Contains("on purpose", StringComparison.Ordinal) ? kill : null;
        }
        // The start after the last kill is judged too.
        if (last == null) return;
        string final;
        (_, _, final) = RoutePlanner.Plan(folder, clicks: 0, seed, RouteAim.Treasures);
        AssertWhole(final, lastWhole, last, lastKill, $"the start after the last run ({Trail[^1]})");
        WholeStatesChecked++;
    }

    /// <summary>
    /// The whole state a start shows after a run must be one the game held between two frames of the run
    /// (with no action half done), or the one the run began from: after a kill right after a write of one
    /// click (or while its battle showed), that click's, or the one before it; after any other end, any
    /// of the run's.
    /// </summary>
    private static void AssertWhole(string seen, string before, Route route, Kill? kill, string when)
    {
        int click = kill switch { AfterWrite w => w.Click, InBattle b => b.Click, _ => -1 };
        var allowed = click >= 0
            ? [route.Clicks[click].Before, .. route.Clicks[click].States!]
            : new List<string> { before, route.AfterNewGame }.Concat(route.Clicks.SelectMany(c => c.States!.Prepend(c.Before))).ToList();
        Assert.True(allowed.Contains(seen), $"{when}: the start shows a state no action of the run left:\n{seen}\n" +
            $"(the run's states: {allowed.Distinct().Count()}; closest differs at {allowed.Select(a => a.Zip(seen).TakeWhile(p => p.First == p.Second).Count()).Max()} of {seen.Length} characters)");
    }

    /// <summary>The kill for this run's turn; a random moment when the route has no battle or stairs for it.</summary>
    private Kill Choose(Route route, Turn turn)
    {
        var battles = route.Clicks.Select((c, i) => (c, i)).Where(x => x.c.HasBattle).ToList();
        var stairs = route.Clicks.Select((c, i) => (c, i)).Where(x => x.c.ChangesFloor).ToList();
        if (turn == Turn.BattleWrite && battles.Count > 0)
        {
            var (c, i) = battles[random.Next(battles.Count)];
            int n = random.Next(c.BattleWrite, c.Writes.Count) + 1;
            return new AfterWrite(i, n, c.Writes[n - 1] + " in a battle");
        }
        if (turn == Turn.InBattle && battles.Count > 0)
        {
            var (c, i) = battles[random.Next(battles.Count)];
            float inside = c.BattleSeconds > 0.4f ? 0.1f + (float)random.NextDouble() * (c.BattleSeconds - 0.3f) : c.BattleSeconds / 2;
            return new InBattle(i, c.BattleAt + inside);
        }
        if (turn == Turn.StairsWrite && stairs.Count > 0)
        {
            var (c, i) = stairs[random.Next(stairs.Count)];
            int n = random.Next(c.StairsWrite, c.Writes.Count) + 1;
            return new AfterWrite(i, n, c.Writes[n - 1] + " in a floor change");
        }
        var actions = route.Clicks.Select((c, i) => (c, i)).Where(x => x.c.Kind.Length > 0 && x.c.ActionWrite >= 0).ToList();
        if (turn == Turn.ActionWrite && actions.Count > 0)
        {
            // The kind of action killed least so far in this folder.
            int least = actions.Min(x => KillsByKind.GetValueOrDefault(x.c.Kind));
            var pick = actions.Where(x => KillsByKind.GetValueOrDefault(x.c.Kind) == least).ToList();
            var (c, i) = pick[random.Next(pick.Count)];
            int n = random.Next(c.ActionWrite, c.Writes.Count) + 1;
            return new AfterWrite(i, n, $"{c.Writes[n - 1]} in a {c.Kind}");
        }
        return new AtMoment(0);
    }

    /// <summary>The floor the hero stood on when the kill came, as the plan has it.</summary>
    private static int FloorAtKill(StartState? start, Route route, Kill kill)
    {
        int floor = start?.Place.Floor ?? 1;
        float t = 12f;
        for (int i = 0; i < route.Clicks.Count; i++)
        {
            var c = route.Clicks[i];
            switch (kill)
            {
                case AtMoment m when m.Seconds < t:
                case AfterWrite w when w.Click == i && !c.ChangesFloor:
                case InBattle b when b.Click == i:
                    return floor;
                case AfterWrite w when w.Click == i:
                    return Math.Max(floor, c.FloorAfter);
            }
            t += c.Seconds * 1.3f + 0.4f;
            floor = c.FloorAfter;
        }
        return floor;
    }

    /// <summary>The window's script for a route and its kill, and how long it takes to play.</summary>
    private static (string text, float seconds) Script(Route route, Kill kill)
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
        for (int i = 0; i < route.Clicks.Count; i++)
        {
            var click = route.Clicks[i];
            float wait = click.Seconds * 1.3f + 0.4f;
            // A window the headless plan met may come a little later in the real one.
            if (!click.Target.Contains("/Cell_", StringComparison.Ordinal)) s.AppendLine("waitfor " + click.Target);
            if (kill is AfterWrite w && w.Click == i) s.AppendLine($"crashafter {w.Writes}");
            s.AppendLine("click " + click.Target);
            if (kill is InBattle b && b.Click == i)
            {
                s.AppendLine("wait " + b.After.ToString("0.000", CultureInfo.InvariantCulture));
                s.AppendLine("crash");
                return (s.ToString(), seconds + b.After);
            }
            s.AppendLine("wait " + wait.ToString("0.00", CultureInfo.InvariantCulture));
            seconds += wait;
        }
        s.AppendLine("wait 300");
        return (s.ToString(), seconds);
    }

    /// <summary>
    /// Runs the window until its kill: from outside at a moment of its game time, which it says, or by
    /// the script at its point. The window runs in its fixed-step mode: the game's time passes as fast
    /// as it can draw, and the kills come at the same points of it as in the plan. Returns how it was
    /// killed, or null when the window ended by itself first (a script step it did not match: timing
    /// differs from the plan).
    /// </summary>
    private string? RunAndKill(string script, Kill kill, float seconds)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { HostAssembly, "--fixed-step", "--script", script, "--persistent", folder, "--seed", "7" }) info.ArgumentList.Add(a);
        using var p = new Process { StartInfo = info };
        var said = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) => { if (e.Data == KillNow) said.TrySetResult(); };
        p.Start();
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        p.BeginOutputReadLine();
        // Wall-clock seconds, far past the game time of any planned kill: then the kill is made from outside.
        float limit = seconds + 30f;
        bool ended, reached = false;
        if (kill is AtMoment)
        {
            int first = Task.WaitAny([said.Task, p.WaitForExitAsync()], TimeSpan.FromSeconds(limit));
            (reached, ended) = (first == 0, first == 1);
        }
        else ended = p.WaitForExit(TimeSpan.FromSeconds(limit));
        if (!ended) p.Kill(); // SIGKILL: no chance to finish a write or to close anything
        p.WaitForExit();
        var stderr = err.Result;
        if (!ended) return reached ? kill.Text : $"killed from outside at {limit:0} s: the window never reached its own kill ({kill.Text})";
        if (p.ExitCode == 137 && stderr.Contains("Crashing on purpose", StringComparison.Ordinal)) return kill.Text + ", on purpose";
        // Exit code 3 is a script step the real window did not match (timing differs from the plan):
        // the run still counts, its files are still checked. Any other end before the kill is a crash.
        if (p.ExitCode != 3) Assert.Fail($"the window ended before it was killed (exit {p.ExitCode}): {stderr}");
        lastError = stderr.Split('\n').LastOrDefault(l => l.Trim().Length > 0) ?? "";
        return null;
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

        if (Text(PreferenceStore.FileName) is { } prefs)
        {
            using var doc = JsonDocument.Parse(prefs);
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        }
        _ = Pending(); // it must parse whole (it is absent before the first battle)

        if (Text(UserData.FILENAME) is not { } heroText || Text(CheckpointData.FILENAME) is not { } floorText) return null;
        var hero = JsonMapper.ToObject<User>(heroText);
        var floors = JsonMapper.ToObject<CheckpointList>(floorText);
        Assert.Equal(Saves.StartFloors(config).data.Count, floors.data.Count);
        Assert.All(floors.data, f => Assert.Equal(121, f.gridInfo.Count));
        return (hero, floors);
    }

    /// <summary>
    /// A file as the next start will read it: from the journal a kill left between the writes of a
    /// commit, which that start finishes first, or else as it stands; null when missing. An empty
    /// journal stands for nothing and one cut short is dropped; any other must be whole.
    /// </summary>
    private string? Text(string name)
    {
        var journal = Path.Combine(folder, CommitJournal.FileName);
        var bytes = File.Exists(journal) ? File.ReadAllBytes(journal) : [];
        if (bytes.Length > 0 && !CommitJournal.IsCutShort(bytes))
            foreach (var (file, content) in CommitJournal.Decode(bytes))
                if (file == name) return FileStore.DecodeUtf8(content, name);
        var path = Path.Combine(folder, name);
        return File.Exists(path) ? FileStore.ReadAllText(path) : null;
    }

    /// <summary>How many battles the folder holds begun but not settled.</summary>
    private int Pending() => Text(PendingBattleData.FILENAME) is { } text ? JsonMapper.ToObject<PendingBattleList>(text).data.Count : 0;

    /// <summary>The floor the preferences say the hero is on (1 before any is stored).</summary>
    private int Floor()
    {
        if (Text(PreferenceStore.FileName) is not { } prefs) return 1;
        using var doc = JsonDocument.Parse(prefs);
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
