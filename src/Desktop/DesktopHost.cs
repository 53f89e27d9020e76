using System.Diagnostics;
using KvzTower.Desktop.Audio;
using KvzTower.Desktop.Automation;
using KvzTower.Desktop.Drawing;
using KvzTower.Desktop.Input;
using KvzTower.Desktop.Probe;
using KvzTower.Engine;
using Raylib_cs;

namespace KvzTower.Desktop;

/// <summary>
/// The game in a native window: boots it, feeds input, steps the world, replays each frame's draw list,
/// calls the frame hook and plays the sounds. Every raylib call happens on the thread that runs
/// <see cref="Run"/>, the one that made the window.
/// </summary>
public sealed class DesktopHost : IScriptHost
{
    public const string Title = "KVZ Tower";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly HostOptions options;
    private readonly List<ScriptCommand>? script;
    private readonly string? scriptSource;
    private readonly FrameProbe? probe;
    private readonly IdleProbe? idleProbe;
    // The frame being built and the one on screen, swapped as a frame is drawn.
    private DrawList frame = new(), shown = new();
    private string? shotPath, drawListPath;
    private bool quitRequested;

    public DesktopHost(HostOptions options, List<ScriptCommand>? script, string? scriptSource, FrameProbe? probe, IdleProbe? idleProbe = null)
    {
        this.options = options;
        this.script = script;
        this.scriptSource = scriptSource;
        this.probe = probe;
        this.idleProbe = idleProbe;
    }

    public (int width, int height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public bool ShotPending => shotPath != null;
    public string? ShotError { get; private set; }
    public void RequestResize(int width, int height) => Raylib.SetWindowSize(width, height);
    public void RequestShot(string path, string? drawListPath)
    {
        shotPath = path;
        this.drawListPath = drawListPath;
        ShotError = null;
    }
    private void RequestQuit() => quitRequested = true;
    public void Say(string text) => Console.Out.WriteLine(text);

    public void Crash(string where)
    {
        Tell($"Crashing on purpose at {where}.");
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    public int Run(IGame game)
    {
        var boot = BootBeside.Start(new WorldOptions
        {
            PersistentDataPath = options.PersistentDataPath,
            RandomSeed = options.Seed,
            VerboseLog = options.Verbose,
            ScreenWidth = DefaultWidth,
            ScreenHeight = DefaultHeight,
        }, game);

        long windowAsked = Stopwatch.GetTimestamp();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        long windowOpen = Stopwatch.GetTimestamp();
        if (!Raylib.IsWindowReady())
        {
            Tell($"KVZ Tower could not open its window on display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
            return 1;
        }
        var world = boot.Wait();
        if (probe != null)
        {
            // Where the start went: opening the window, the boot beside it, and the wait for the boot once the window was open.
            probe.Notes["startWindowMs"] = Milliseconds(Stopwatch.GetElapsedTime(windowAsked, windowOpen));
            probe.Notes["startBootMs"] = Milliseconds(boot.Took);
            probe.Notes["startBootWaitMs"] = Milliseconds(Stopwatch.GetElapsedTime(windowOpen));
        }
        // The probes measure at the size the bare raylib program the frames are compared with draws.
        if (probe == null && idleProbe == null) PlaceWindow(world.Window);
        else windowed = new ScreenRect(0, 0, DefaultWidth, DefaultHeight);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Only the window's close button ends the game; Escape is the game's back key.
        Raylib.SetExitKey(KeyboardKey.Null);
        bool capped = !options.Uncapped && !options.FixedStep;
        Raylib.SetTargetFPS(capped ? 60 : 0);
        // Measuring and the tests' fixed steps draw every frame; a player's window only what changed.
        bool redrawEveryFrame = !capped || options.RedrawEveryFrame;

        var audio = new AudioPlayer(world.Log);
        var font = new PixelFont();
        var renderer = new UiRenderer(world.Log, font);
        var input = new InputFeeder();
        // The picture on screen, kept to be drawn over where the next frame changes it.
        var kept = new KeptFrame();
        var partsCheck = PartsCheck.FromEnvironment();
        var player = script == null ? null : new ScriptPlayer(script, scriptSource!, world, this);
        if (probe != null)
        {
            probe.BeforeWrite += () =>
            {
                probe.Notes["window"] = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
                probe.Notes["drawCalls"] = shown.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                probe.Notes["memoryGivenBack"] = SpareMemory.GivenBack.ToString(System.Globalization.CultureInfo.InvariantCulture);
                probe.Notes["givingBackPausedMsMost"] = Milliseconds(SpareMemory.LongestPause);
            };
            // Frames measured while work ran beside them (a route search): its allocations count in the process's figure.
            int framesWithWork = 0;
            probe.BeforeWrite += () => probe.Notes["framesWithWorkRunning"] = framesWithWork.ToString(System.Globalization.CultureInfo.InvariantCulture);
            world.FramePresented += () =>
            {
                if (probe.Counting && world.WorkRunning > 0) framesWithWork++;
                if (probe.FrameDrawn()) RequestQuit();
            };
        }
        if (idleProbe != null)
        {
            idleProbe.RedrawsEveryFrame = redrawEveryFrame;
            idleProbe.Title = Title;
            idleProbe.Notes["window"] = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
        }
        int exitCode = 0;
        bool firstFrameShown = false;
        bool focused = Raylib.IsWindowFocused();
        long frameStart = Stopwatch.GetTimestamp(), lastDrawn = frameStart;

        while (!quitRequested && !world.QuitRequested)
        {
            long now = Stopwatch.GetTimestamp();
            float frameSeconds = (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
            frameStart = now;
            // The close button asks the game, which may want a word with the player first.
            if (Raylib.WindowShouldClose()) world.AskToClose();
            if (world.QuitRequested) break;
            FollowFullScreen(world.Window);
            var fit = CanvasFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.CanvasSize.x, world.CanvasSize.y);
            world.ScreenWidth = Raylib.GetScreenWidth();
            world.ScreenHeight = Raylib.GetScreenHeight();
            // The host's own clock: raylib times only the frames it draws.
            float dt = options.FixedStep ? HostOptions.FixedStepSeconds : frameSeconds;

            bool inputCame = input.Feed(world, fit);
            player?.Advance(dt);
            if (player?.Failure != null)
            {
                Tell(player.Failure);
                exitCode = 3;
                break;
            }
            if (quitRequested || world.QuitRequested) break;

            world.Step(dt);
            audio.Play(world.Sounds);

            frame.Build(world, font);
            bool focusChanged = focused != (focused = Raylib.IsWindowFocused());
            // What the window shows already stays there; whatever came in, was heard or was asked for is
            // drawn now, and a still window is drawn again now and then, in case something covered it.
            bool draw = redrawEveryFrame || !firstFrameShown || inputCame || shotPath != null || focusChanged || Raylib.IsWindowResized()
                || world.Sounds.Shots.Count > 0 || !frame.SameAs(shown) || Stopwatch.GetElapsedTime(lastDrawn, now).TotalSeconds >= StillRedrawSeconds;
            if (!draw)
            {
                // No picture, but the input is still read every frame, at the frame rate.
                if (capped) WaitForNextFrame(frameStart);
                Raylib.PollInputEvents();
                if (idleProbe?.Frame(wasDrawn: false, inputCame) == true) RequestQuit();
                continue;
            }
            if (redrawEveryFrame || !DrawInParts(renderer, kept, partsCheck))
            {
                Raylib.BeginDrawing();
                renderer.Draw(frame);
                Raylib.EndDrawing();
            }
            (frame, shown) = (shown, frame);
            lastDrawn = now;
            if (shotPath != null) SaveShot();
            world.NotifyFramePresented();
            if (idleProbe?.Frame(wasDrawn: true, inputCame) == true) RequestQuit();
            if (!firstFrameShown)
            {
                // Nothing on the first frame needs them, so the window shows the game that much sooner.
                firstFrameShown = true;
                WindowIcon.Set(world.Resources, world.Log);
                audio.Open();
            }
        }

        RememberWindow(world.Window);
        if (partsCheck != null) Tell(partsCheck.Report());
        world.NotifyQuitting();
        // The last commits' files flushed and their journal removed: the folder is left as a start reads it.
        world.Writes.Settle();
        // While the window's drawing context is still there.
        kept.Dispose();
        partsCheck?.Dispose();
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    private readonly List<Rect> parts = new(ChangedParts.MostParts);

    // Draws the frame into the kept picture, only where it differs from the one shown (nothing at all
    // when it does not), and copies the picture to the window. False when there is no kept picture.
    private bool DrawInParts(UiRenderer renderer, KeptFrame kept, PartsCheck? partsCheck)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // Where the window's pixels are not the screen's units (a high-density display) raylib scales the drawing: drawn whole.
        if (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height)
        {
            // The picture kept falls behind the window's from here on.
            kept.Dispose();
            return false;
        }
        bool whole = !kept.Holds(width, height);
        if (whole && !kept.Make(width, height)) return false;
        whole |= width != frame.WindowWidth || height != frame.WindowHeight || !ChangedParts.Find(frame, shown, parts);
        kept.Begin(renderer);
        if (whole) renderer.Draw(frame);
        else foreach (var part in parts) renderer.Draw(frame, part);
        KeptFrame.End(renderer);
        if (!whole) partsCheck?.Compare(kept, renderer, frame, parts.Count);
        Raylib.BeginDrawing();
        kept.Present();
        Raylib.EndDrawing();
        return true;
    }

    /// <summary>How long a window whose picture does not change goes without being drawn again.</summary>
    public const double StillRedrawSeconds = 1.0;

    private static readonly double FrameSeconds = 1.0 / 60;

    // Sleeps out the rest of a 60th of a second from the frame's start; the next frame reads the input.
    private static void WaitForNextFrame(long frameStart)
    {
        double left = FrameSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        // Whole milliseconds, rounded up: rounded down, the frames would come about 65 times a second.
        if (left > 0) Thread.Sleep((int)Math.Ceiling(left * 1000));
    }

    // To the terminal that started the game, where the window tests read it.
    private static void Tell(string line)
    {
        Console.Error.WriteLine(line);
        Console.Error.Flush();
    }

    private static string Milliseconds(TimeSpan t) => t.TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    // At first start the window fits the monitor; later it comes back where it was, on a monitor that
    // is still there. Full screen is the monitor's own size without borders, so the game keeps drawing
    // at the screen's resolution.
    private void PlaceWindow(WindowSettings window)
    {
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var monitors = Enumerable.Range(0, Raylib.GetMonitorCount()).Select(MonitorRect).ToList();
        var place = window.Placement is { } saved
            ? WindowPlacement.Restore(saved, monitors)
            : WindowPlacement.FirstStart(monitors.Count > 0 ? monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1)] : new ScreenRect(0, 0, DefaultWidth, DefaultHeight));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        windowed = place;
    }

    private static ScreenRect MonitorRect(int i)
    {
        var p = Raylib.GetMonitorPosition(i);
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
    }

    private ScreenRect windowed;

    private void FollowFullScreen(WindowSettings window)
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full) RememberWindow(window);
        if (window.FullScreen == full) return;
        Raylib.ToggleBorderlessWindowed();
        if (full)
        {
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
    }

    // The windowed place, kept while full screen so that leaving it, or the next start, finds it.
    private void RememberWindow(WindowSettings window)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var p = Raylib.GetWindowPosition();
        windowed = new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        window.Placement = windowed;
    }

    // The frame just drawn, read back from the window. Its alpha is dropped: blending leaves
    // meaningless values there and the picture should be opaque.
    private void SaveShot()
    {
        var path = shotPath!;
        shotPath = null;
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        if (!Raylib.ExportImage(image, path)) ShotError = "raylib could not write the file";
        Raylib.UnloadImage(image);
        if (drawListPath == null) return;
        try
        {
            using var file = File.Create(drawListPath);
            DrawListJson.Write(shown, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShotError = e.Message;
        }
    }
}
