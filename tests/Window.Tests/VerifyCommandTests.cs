/*
 * Runs the host with --verify on a run built from the route the tower checker found, expecting
 * exit code 0 and an exact message. It then alters one step in the same file and expects exit code
 * 1 with that move named.
 */
using KVZ.Data;
using KVZ.Manager;
using TowerChecker;

namespace Window.Tests;

/// <summary>`KvzTower --verify`: a shared run checked by the real program, without a display.</summary>
public sealed class VerifyCommandTests : IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [LinuxFact]
    public void A_winning_run_is_valid_with_its_outcome_and_a_changed_one_is_not()
    {
        var streaming = Path.Combine(HostProcess.OutputFolder, "StreamingAssets");
        var report = TowerCheck.RunFile(Path.Combine(streaming, "zh-cn", "kvz.json"));
        var tower = PlayedTower.ReadShipped(streaming);
        var file = temp.File("won" + SharedRun.Extension);
        File.WriteAllText(file, SharedRun.Write(TowerSource.Shipped, tower, 1, RouteRun.Moves(tower, report.Route!)));

        var run = HostProcess.Run(["--verify", file, "--persistent", temp.File("data")], NoDisplay);
        Assert.Equal(0, run.ExitCode);
        // Only StepMove and TapMove count as steps, so the number can be lower than the route's
        // length.
        int steps = report.Route!.Count(m => m is KVZ.Solver.StepMove or KVZ.Solver.TapMove);
        Assert.Equal($"valid: KVZ Tower, reached floor 6 with hp {report.Replay!.Hero.hp} in {steps} steps\nThe run climbed the tower to the top.\n",
            run.StandardOutput.Replace("\r\n", "\n"));
        // The test passes this path but does not create the folder, so finding it would mean the
        // program did.
        Assert.False(Directory.Exists(temp.File("data")), "checking a run wrote into the data folder");

        var lines = File.ReadAllLines(file);
        // Only the direction is changed and the rest of the line is kept, so the two no longer
        // agree. Moves start at index 4, which makes the line at index i move i - 3.
        int i = Array.FindLastIndex(lines, l => l.StartsWith("step -1 0 |", StringComparison.Ordinal));
        lines[i] = lines[i].Replace("step -1 0", "step 1 0");
        File.WriteAllLines(file, lines);
        run = HostProcess.Run(["--verify", file], NoDisplay);
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith($"not valid: {file}: move {i - 3} (step 1 0) was changed: ", run.StandardOutput);
    }
}
