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
    private readonly DrawList frame = new();
    private string? shotPath, drawListPath;
    private bool quitRequested;

    public DesktopHost(HostOptions options, List<ScriptCommand>? script, string? scriptSource, FrameProbe? probe)
    {
        this.options = options;
        this.script = script;
        this.scriptSource = scriptSource;
        this.probe = probe;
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
    public void RequestQuit() => quitRequested = true;

    public void Crash(string where)
    {
        Console.Error.WriteLine($"Crashing on purpose at {where}.");
        Console.Error.Flush();
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    public int Run(IGame game)
    {
        var world = World.Start(new WorldOptions
        {
            PersistentDataPath = options.PersistentDataPath,
            RandomSeed = options.Seed,
            VerboseLog = options.Verbose,
            ScreenWidth = DefaultWidth,
            ScreenHeight = DefaultHeight,
        });

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"KVZ Tower could not open its window on display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
            return 1;
        }
        // Only the window's close button ends the game; Escape is the game's back key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);

        var audio = new AudioPlayer(world.Log);
        audio.Open();
        var font = new PixelFont();
        var renderer = new UiRenderer(world.Log, font);
        var input = new InputFeeder();
        var player = script == null ? null : new ScriptPlayer(script, scriptSource!, world, this);
        if (probe != null)
        {
            probe.BeforeWrite = () =>
            {
                probe.Notes["window"] = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
                probe.Notes["drawCalls"] = frame.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            };
            world.FramePresented += () => { if (probe.FrameDrawn()) RequestQuit(); };
        }
        int exitCode = 0;

        world.Boot(game);

        while (!quitRequested && !Raylib.WindowShouldClose())
        {
            var fit = CanvasFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.CanvasSize.x, world.CanvasSize.y);
            world.ScreenWidth = Raylib.GetScreenWidth();
            world.ScreenHeight = Raylib.GetScreenHeight();
            float dt = Raylib.GetFrameTime();

            input.Feed(world, fit);
            player?.Advance(dt);
            if (player?.Failure != null)
            {
                Console.Error.WriteLine(player.Failure);
                exitCode = 3;
                break;
            }
            if (quitRequested) break;

            world.Step(dt);
            audio.Update(world);

            frame.Build(world, font);
            Raylib.BeginDrawing();
            renderer.Draw(frame);
            Raylib.EndDrawing();
            if (shotPath != null) SaveShot();
            world.NotifyFramePresented();
        }

        world.NotifyQuitting();
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return exitCode;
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
            DrawListJson.Write(frame, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShotError = e.Message;
        }
    }
}
