using System.Globalization;

namespace KvzTower.Desktop;

/// <summary>A command line that cannot be used; the host reports it and exits with code 2.</summary>
public sealed class HostOptionsException(string message) : Exception(message);

/// <summary>Options of the desktop host itself (automation for tests), not game settings.</summary>
public sealed class HostOptions
{
    public string? ScriptPath { get; private init; }
    public string? PersistentDataPath { get; private init; }
    public int? Seed { get; private init; }
    /// <summary>Draw as fast as possible instead of 60 frames a second.</summary>
    public bool Uncapped { get; private init; }
    /// <summary>
    /// Every frame advances the game by <see cref="FixedStepSeconds"/> however long it took, drawn as
    /// fast as possible: a script's waits cost frames, not seconds (the window tests).
    /// </summary>
    public bool FixedStep { get; private init; }

    /// <summary>
    /// Draw every frame at 60 a second even when nothing changed, as the window did before it learnt to
    /// leave a still picture alone: the baseline of the idle probe.
    /// </summary>
    public bool RedrawEveryFrame { get; private init; }

    /// <summary>The game time one frame advances in the fixed-step mode.</summary>
    public const float FixedStepSeconds = 1f / 60f;
    /// <summary>Echo every log line to standard error, info included.</summary>
    public bool Verbose { get; private init; }
    /// <summary>A shared run to check without a window.</summary>
    public string? VerifyPath { get; private init; }
    /// <summary>A shared run to play in the window.</summary>
    public string? ReplayPath { get; private init; }

    public const string Usage =
        "Usage: KvzTower [--script <file>] [--persistent <dir>] [--seed <n>] [--uncapped] [--fixed-step] [--redraw-every-frame] [--verbose] [--replay <run file>]\n" +
        "       KvzTower --verify <run file> [--persistent <dir>]";

    public static HostOptions Parse(string[] args)
    {
        string? script = null, persistent = null, verify = null, replay = null;
        int? seed = null;
        bool uncapped = false, fixedStep = false, redraw = false, verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new HostOptionsException($"{args[i]} needs a value. {Usage}");
            switch (args[i])
            {
                case "--script": script = Path.GetFullPath(Value()); break;
                case "--persistent": persistent = Path.GetFullPath(Value()); break;
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                        throw new HostOptionsException($"--seed needs a whole number, not '{v}'.");
                    seed = s;
                    break;
                }
                case "--uncapped": uncapped = true; break;
                case "--fixed-step": fixedStep = true; break;
                case "--redraw-every-frame": redraw = true; break;
                case "--verbose": verbose = true; break;
                case "--verify": verify = Path.GetFullPath(Value()); break;
                case "--replay": replay = Path.GetFullPath(Value()); break;
                default: throw new HostOptionsException($"Unknown option '{args[i]}'. {Usage}");
            }
        }
        if (verify != null && replay != null) throw new HostOptionsException($"--verify and --replay cannot go together. {Usage}");
        return new HostOptions
        {
            ScriptPath = script, PersistentDataPath = persistent, Seed = seed, Uncapped = uncapped, FixedStep = fixedStep, RedrawEveryFrame = redraw, Verbose = verbose,
            VerifyPath = verify, ReplayPath = replay,
        };
    }
}
