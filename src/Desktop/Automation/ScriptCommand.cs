using KvzTower.Engine;

namespace KvzTower.Desktop.Automation;

/// <summary>One line of an automation script; <see cref="Line"/> is its line number for messages.</summary>
public abstract record ScriptCommand(int Line);

public sealed record WaitCommand(int Line, float Seconds) : ScriptCommand(Line);

/// <summary>Waits until an active object with the name or path exists, at most <see cref="Timeout"/> seconds.</summary>
public sealed record WaitForCommand(int Line, string Target, float Timeout) : ScriptCommand(Line);

public sealed record ClickCommand(int Line, string Target) : ScriptCommand(Line);

/// <summary>Taps a canvas point (pixels, y up).</summary>
public sealed record ClickAtCommand(int Line, Vector2 Point) : ScriptCommand(Line);

public sealed record KeyCommand(int Line, Key Key) : ScriptCommand(Line);

/// <summary>Saves the next drawn frame as a PNG picture and, when <see cref="DrawListPath"/> is set, its draw list.</summary>
public sealed record ShotCommand(int Line, string Path, string? DrawListPath = null) : ScriptCommand(Line);

public sealed record ResizeCommand(int Line, int Width, int Height) : ScriptCommand(Line);

public sealed record QuitCommand(int Line) : ScriptCommand(Line);

/// <summary>Kills the window at once with SIGKILL, as a crash would: nothing is finished or closed.</summary>
public sealed record CrashCommand(int Line) : ScriptCommand(Line);

/// <summary>
/// Prints the text on standard output once that much game time has passed from this line, wherever
/// the script is by then, and goes on at once: a test watching the window acts at that moment.
/// </summary>
public sealed record SayAfterCommand(int Line, float Seconds, string Text) : ScriptCommand(Line);

/// <summary>Kills the window with SIGKILL right after the n-th file write from now has completed.</summary>
public sealed record CrashAfterWritesCommand(int Line, int Writes) : ScriptCommand(Line);
