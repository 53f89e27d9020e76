using KvzTower.Engine;

namespace KvzTower.Desktop.Automation;

/// <summary>
/// Plays an automation script between frames. Each command takes at least one frame, so a tap is
/// handled and drawn before the next command looks at the scene.
/// </summary>
public sealed class ScriptPlayer
{
    /// <summary>
    /// Fixed for "resize"; the script's "timeout" does not change it.
    /// </summary>
    private const float ResizeTimeout = 5f;

    private readonly List<ScriptCommand> commands;
    private readonly World world;
    private readonly IScriptHost host;
    private readonly string source;
    private int next;
    private ScriptCommand? running;
    private float elapsed;
    // Lines to say once their game time has passed: the time left, and the text.
    private readonly List<(float left, string text)> sayings = new();

    public ScriptPlayer(List<ScriptCommand> commands, string source, World world, IScriptHost host)
    {
        this.commands = commands;
        this.source = source;
        this.world = world;
        this.host = host;
    }

    /// <summary>Set when a command could not be carried out; the host stops with it.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Also true when the last command failed, so it does not mean success by itself.
    /// </summary>
    public bool Finished => running == null && next >= commands.Count;

    /// <summary>Runs the script up to its next wait; called once a frame before the world steps.</summary>
    public void Advance(float deltaTime)
    {
        if (Failure != null) return;
        Say(deltaTime);
        if (running != null)
        {
            elapsed += deltaTime;
            if (!IsDone(running)) return;
            running = null;
            if (Failure != null) return;
        }
        if (next >= commands.Count) return;
        var c = commands[next++];
        elapsed = 0;
        Begin(c);
        if (Failure == null && !IsDone(c)) running = c;
    }

    private void Begin(ScriptCommand c)
    {
        switch (c)
        {
            case ClickCommand click:
            {
                var target = SceneObject.FindInScene(click.Target);
                if (target == null) Fail(c, $"no active object '{click.Target}' to click");
                else if (!world.Input.Tap(target)) Fail(c, $"'{click.Target}' is not drawn");
                break;
            }
            case ClickAtCommand at:
                world.Input.Tap(at.Point);
                break;
            case KeyCommand key:
                world.Input.KeyPressed(key.Key);
                break;
            case ShotCommand shot:
                Directory.CreateDirectory(Path.GetDirectoryName(shot.Path)!);
                host.RequestShot(shot.Path, shot.DrawListPath);
                break;
            case ResizeCommand resize:
                host.RequestResize(resize.Width, resize.Height);
                break;
            case QuitCommand:
                // As the close button: the game may ask first while progress is not saved.
                world.AskToClose();
                break;
            case CrashCommand:
                host.Crash($"{source}:{c.Line}");
                break;
            case SayAfterCommand say:
                sayings.Add((say.Seconds, say.Text));
                Say(0);
                break;
            case CrashAfterWritesCommand after:
            {
                int left = after.Writes;
                world.FileWritten += path =>
                {
                    if (--left == 0) host.Crash($"{source}:{c.Line}, after writing {Path.GetFileName(path)}");
                };
                break;
            }
        }
    }

    private void Say(float deltaTime)
    {
        for (int i = 0; i < sayings.Count; i++)
        {
            var (left, text) = sayings[i];
            left -= deltaTime;
            if (left > 0) sayings[i] = (left, text);
            else
            {
                host.Say(text);
                sayings.RemoveAt(i--);
            }
        }
    }

    private bool IsDone(ScriptCommand c)
    {
        switch (c)
        {
            case WaitCommand wait:
                return elapsed >= wait.Seconds;
            case WaitForCommand waitFor:
                // Looked for before the time is checked, so a timeout of 0 still gets one look.
                if (SceneObject.FindInScene(waitFor.Target) != null) return true;
                if (elapsed >= waitFor.Timeout) { Fail(c, $"no active object '{waitFor.Target}' appeared within {waitFor.Timeout:0.##} s"); return true; }
                return false;
            case ShotCommand shot:
                // The host takes the shot after drawing, so this holds until a later frame; the
                // error means something only once nothing is pending.
                if (host.ShotPending) return false;
                if (host.ShotError != null) Fail(c, $"could not save {shot.Path}: {host.ShotError}");
                return true;
            case ResizeCommand resize:
                if (host.WindowSize == (resize.Width, resize.Height)) return true;
                if (elapsed >= ResizeTimeout)
                {
                    var (w, h) = host.WindowSize;
                    Fail(c, $"the window stayed {w} x {h} instead of {resize.Width} x {resize.Height}");
                    return true;
                }
                return false;
            default:
                // Taps and keys are handled when the world steps this frame.
                return true;
        }
    }

    private void Fail(ScriptCommand c, string why) => Failure = $"{source}:{c.Line}: {why}";
}
