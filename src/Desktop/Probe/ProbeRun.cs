using System.Diagnostics;
using System.Globalization;
using KvzTower.Engine;

namespace KvzTower.Desktop.Probe;

/// <summary>
/// The frame probe as the window carries it, asked for by KVZ_PROBE (see <see cref="FrameProbe.FromEnvironment"/>).
/// Without a script of its own the window walks from the title into the tower; frames count once the
/// floor screen is up, and once they are in, the window closes as its close button would.
/// With KVZ_PROBE_HINTS=1 the floor screen thinks about a hint all the while (<see cref="HintPresser"/>).
/// </summary>
internal static class ProbeRun
{
    public const string Source = "the probe's walk into the tower";
    public const string HintsVariable = "KVZ_PROBE_HINTS";

    public const string Route = """
        timeout 60
        waitfor PanelStart(Clone)/Bg/StartButton
        click PanelStart(Clone)/Bg/StartButton
        waitfor PanelFight(Clone)
        """;

    /// <exception cref="ArgumentException">KVZ_PROBE or KVZ_PROBE_HINTS cannot be read.</exception>
    public static FrameProbe? FromEnvironment()
    {
        var probe = FrameProbe.FromEnvironment("game", OnFloorScreen);
        var hints = Environment.GetEnvironmentVariable(HintsVariable);
        switch (hints)
        {
            case null or "" or "0":
                break;
            case "1":
                if (probe == null) break;
                var presser = new HintPresser(probe);
                probe.AfterFrame = presser.AfterFrame;
                probe.BeforeWrite += presser.Note;
                break;
            default:
                throw new ArgumentException($"{HintsVariable} must be 1 or 0, not '{hints}'");
        }
        return probe;
    }

    /// <summary>The floor screen's scene object, found by its path as the scripts find it.</summary>
    public const string FloorScreen = "PanelFight(Clone)";

    public static bool OnFloorScreen() => SceneObject.FindInScene(FloorScreen) != null;
}

/// <summary>
/// Keeps a hint search running on the floor screen while the probe measures: presses H as a player
/// would, and again as soon as the answer is in, each time after a step up from where a new game puts
/// him or back down, whose searches are among the longest of the whole tower. Each answer's lines are taken out of the
/// log again, so that these frames draw what the frames without searches draw. Counts the measured
/// frames in which a search ran (the button thinking, or the check every step starts) and times each
/// answer from the press. It
/// knows the screen only as the player sees it, by the paths of its objects.
/// </summary>
internal sealed class HintPresser(FrameProbe probe)
{
    // Frames a press may take to reach the button (a key is handled in the next frame) before its answer counts as told at once.
    private const int PressFrames = 10;

    private const string Thinking = ProbeRun.FloorScreen + "/Bottom/HintButton/Thinking";
    private const string LogText = ProbeRun.FloorScreen + "/Bottom/Tip/TipScrollView/Viewport/Content/Text";

    private const string Mask = ProbeRun.FloorScreen + "/Mask";

    private enum Phase { Idle, Stepping, Pressed, Thinking }
    private Phase phase;
    private string? log;
    private int steps;
    private int pressedFrames, countedFrames, searchingFrames;
    private readonly Stopwatch sincePress = new();
    private readonly List<double> answerMs = new(4096);

    public void AfterFrame()
    {
        if (SceneObject.FindInScene(LogText)?.GetComponent<Text>() is not { } text) return;
        bool thinking = SceneObject.FindInScene(Thinking) != null;
        bool walking = SceneObject.FindInScene(Mask)?.activeSelf == true;
        if (probe.Counting)
        {
            countedFrames++;
            // A search runs after every step whether or not a hint waits for it.
            if (thinking || World.Current.WorkRunning > 0) searchingFrames++;
        }
        log ??= text.text;
        switch (phase)
        {
            case Phase.Idle:
                // A step first, up and back down by turns from where a new game puts him, so that each
                // press asks from a state the step has just made (every other one off the route kept
                // from the last): the hint of a state already checked is told at once.
                World.Current.Input.KeyPressed(steps++ % 2 == 0 ? Key.Up : Key.Down);
                pressedFrames = 0;
                phase = Phase.Stepping;
                return;
            case Phase.Stepping when walking || ++pressedFrames < 2:
                return;
            case Phase.Stepping:
                World.Current.Input.KeyPressed(Key.H);
                sincePress.Restart();
                pressedFrames = 0;
                phase = Phase.Pressed;
                return;
            case Phase.Pressed when thinking:
                phase = Phase.Thinking;
                return;
            case Phase.Pressed when ++pressedFrames < PressFrames:
                return;
            case Phase.Thinking when thinking:
                return;
            case Phase.Thinking:
                if (probe.Counting && answerMs.Count < answerMs.Capacity) answerMs.Add(sincePress.Elapsed.TotalMilliseconds);
                break;
        }
        // Answered, at once or after a search: its lines leave the log again.
        text.text = log;
        phase = Phase.Idle;
    }

    public void Note()
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = answerMs.Order().ToArray();
        probe.Notes["hintAnswers"] = sorted.Length.ToString(inv);
        probe.Notes["hintAnswerMsMedian"] = sorted.Length == 0 ? "" : FrameProbe.Percentile(sorted, 0.5).ToString("0.#", inv);
        probe.Notes["hintAnswerMsMax"] = sorted.Length == 0 ? "" : sorted[^1].ToString("0.#", inv);
        probe.Notes["framesWithSearch"] = searchingFrames.ToString(inv);
        probe.Notes["framesSeenCounting"] = countedFrames.ToString(inv);
    }
}
