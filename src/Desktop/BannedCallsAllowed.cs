using System.Diagnostics.CodeAnalysis;

// The desktop host's entry point talks to the terminal that started it: the command line's errors, a
// missing display, a window that cannot open and a failed automation script, before or beside the
// engine log. The entry point is also the one place that names the game (BannedSymbols.Host.txt).
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:KvzTower.Desktop.Program",
    Justification = "The program's entry point writes its own errors to standard error.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:KvzTower.Desktop.DesktopHost.Tell(System.String)",
    Justification = "The window's loop reports a window that cannot open and a failed script on standard error, where the window tests read them.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:KvzTower.Desktop.DesktopHost.Say(System.String)",
    Justification = "A script's sayafter line goes to standard output, where the test that watches the window reads it.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:KvzTower.Desktop.DesktopHost.SaveShot",
    Justification = "A script's shot command writes the frame's draw list beside its picture, for the window tests; it is no game data.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:KvzTower.Desktop.Probe.FrameProbe",
    Justification = "The frame probe writes its measurement once, to a file the benchmark script asked for; it is no game data, and bench/BareRaylib, which has no engine, compiles the same file.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:KvzTower.Desktop.Probe.IdleProbe.Write",
    Justification = "The idle probe writes its measurement once, to a file the benchmark script asked for; it is no game data.")]
