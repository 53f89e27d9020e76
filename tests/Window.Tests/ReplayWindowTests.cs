/*
 * Plays one shared run file through the host process twice, first intact and then with one move
 * line altered. Each time a script drives the window and dumps its draw list as JSON, which is
 * read back with the saved files after the process has ended. The second pass reuses the run file,
 * script path and data folder of the first, so the checks on the first pass must come before those
 * files are rewritten.
 */
using KVZ.Data;
using KVZ.Manager;

namespace Window.Tests;

/// <summary>`KvzTower --replay`: a shared run played in the real window, on saves of its own; a damaged run named on the title.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [WindowFact]
    public void A_run_plays_in_the_window_on_the_replays_saves_and_a_damaged_one_is_named_on_the_title()
    {
        var streaming = Path.Combine(HostProcess.OutputFolder, "StreamingAssets");
        var demo = RunCheck.Read(Path.Combine(streaming, "zh-cn", Replays.DemoFile));
        var tower = PlayedTower.ReadShipped(streaming);
        var run = temp.File("start" + SharedRun.Extension);
        // The file holds the demo's first twelve moves; the step count and the expected end below
        // take the same twelve, so the three numbers must change together.
        File.WriteAllText(run, SharedRun.Write(TowerSource.Shipped, tower, 1, demo.Moves.Take(12).ToList()));
        var data = temp.File("data");
        var script = temp.File("script.txt");
        File.WriteAllText(script, $"""
            timeout 30
            waitfor PanelReplay(Clone)/Bar/PauseButton
            click PanelReplay(Clone)/Bar/SpeedButton
            wait 8
            draws {temp.File("replay.json")}
            click PanelReplay(Clone)/Bar/StopButton
            waitfor PanelStart(Clone)/Bg/StartButton
            quit
            """);
        var played = HostProcess.Run(["--replay", run, "--script", script, "--persistent", data, "--fixed-step"]);
        Assert.True(played.ExitCode == 0, played.StandardError);
        // Only taps on a cell or a direction count as steps; other actions among the twelve are
        // replayed but not counted.
        int steps = demo.Moves.Take(12).Count(m => m.Action is KVZ.Rules.TapCell or KVZ.Rules.TapDirection);
        var end = SharedRun.Replay(tower, demo.Moves.Take(12).ToList());
        // Inside JSON a line break is a backslash and an n; replacing it with a space lets the
        // sentence match wherever the text wraps.
        Assert.Contains($"Replay finished: floor 1, hp {end.Hp}, in {steps} steps.", File.ReadAllText(temp.File("replay.json")).Replace("\\n", " "));
        // The replay's hero was saved where replays keep theirs; the main saves hold a new game's hero.
        var replayHero = KVZ.Tool.JsonMapper.ToObject<User>(File.ReadAllText(Path.Combine(data, PlayedTower.ReplaysFolder, "UserInfo.json")));
        var mainHero = KVZ.Tool.JsonMapper.ToObject<User>(File.ReadAllText(Path.Combine(data, "UserInfo.json")));
        // Tuples differ as soon as one of position x, position y or strength does.
        Assert.NotEqual((mainHero.posX, mainHero.posY, mainHero.strength), (replayHero.posX, replayHero.posY, replayHero.strength));
        Assert.Equal((11, 6, tower.Hero.strength), (mainHero.posX, mainHero.posY, mainHero.strength));

        var lines = File.ReadAllLines(run);
        // Index 8 holds move 5, as the first move is at index 4. Were "| 1 " not in that line, the
        // file would stay intact and no refusal would appear.
        lines[8] = lines[8].Replace("| 1 ", "| 2 ");
        File.WriteAllLines(run, lines);
        File.WriteAllText(script, $"""
            timeout 30
            waitfor PanelStart(Clone)/Bg/Notice
            wait 1
            draws {temp.File("refused.json")}
            quit
            """);
        var refused = HostProcess.Run(["--replay", run, "--script", script, "--persistent", data, "--fixed-step"]);
        // A refused run still opens the title, so the script reaches its quit and the exit code is
        // 0.
        Assert.True(refused.ExitCode == 0, refused.StandardError);
        Assert.Contains("This run cannot be replayed: move 5 (", File.ReadAllText(temp.File("refused.json")).Replace("\\n", " "));
    }
}
