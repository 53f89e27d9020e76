using System.Collections.Concurrent;

namespace KvzTower.Engine;

/// <summary>
/// The engine: one running world holds the scene, the scripts, the routines, the clock and the
/// platform services. Each frame runs in one fixed order:
/// input, main-thread actions, scripts' set-up, updates, routines, tweens, fixed steps,
/// deferred destroys, scene changes and the frame's sound list. The host draws and plays after
/// <see cref="Step"/>.
/// </summary>
public sealed class World
{
    private static World? current;
    private readonly ConcurrentQueue<Action> mainThread = new();
    private float fixedAccumulator;

    public static World Current => current ?? throw new InvalidOperationException("No world is running");
    public static bool HasCurrent => current != null;

    public Clock Clock { get; } = new();
    public EngineLog Log { get; } = new();
    public RandomSource Random { get; }
    public AppFolders Folders { get; }
    public PreferenceStore Prefs { get; }
    /// <summary>Every save and preference write goes through here; it keeps what a failed write could not store.</summary>
    public WriteBacklog Writes { get; }
    public ResourceStore Resources { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    /// <summary>What the last frame plays, collected at the end of each step; a window host plays it.</summary>
    public SoundList Sounds { get; } = new();
    internal CanvasOrder CanvasOrder { get; } = new();
    internal ScriptRunner Scripts { get; }

    /// <summary>Whether file requests read in the background (the window host) or at once (headless tests).</summary>
    public bool FileRequestsInBackground { get; set; } = true;

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    /// <summary>Full screen and the window's place: the game fills them, the window host follows and updates them.</summary>
    public WindowSettings Window { get; } = new();

    /// <summary>Set by the game to end itself as the window's close button would.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Size of the reference canvas every user interface is laid out on.</summary>
    public Vector2 CanvasSize { get; set; } = new(1080, 1920);

    /// <summary>Raised after each frame has been drawn and shown; the place for measuring a frame.</summary>
    public event Action? FramePresented;

    /// <summary>Hosts call this once a frame is on the screen (a headless host: once it has been stepped).</summary>
    public void NotifyFramePresented() => FramePresented?.Invoke();

    /// <summary>Raised once when the player closes the game, before the host exits.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Raised after each file write has completed (the new content renamed into place), with its path:
    /// the moment between two writes, where a crash test stops the game.
    /// </summary>
    public event Action<string>? FileWritten;

    internal void NotifyFileWritten(string path) => FileWritten?.Invoke(path);

    private bool quitNotified;

    /// <summary>Tells the game it is being closed; hosts call it once, before they exit.</summary>
    public void NotifyQuitting()
    {
        if (quitNotified) return;
        quitNotified = true;
        var handlers = Quitting;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList()) Guard(h, null, "quit handler");
    }

    private World(WorldOptions o)
    {
        Log.EchoToStandardError = o.EchoLogToStandardError;
        Log.Verbose = o.VerboseLog;
        Folders = new AppFolders(o.StreamingAssetsPath, o.ResourcesPath, o.PersistentDataPath);
        if (o.WriteLogFile) Log.OpenFile(Path.Combine(Folders.PersistentDataPath, "engine.log"));
        Random = new RandomSource(o.RandomSeed);
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
        Scenes = new SceneManager(this);
        Scripts = new ScriptRunner(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Input = new InputState(this);
        Resources = new ResourceStore(Folders.ResourcesPath, Log);
        FileStore.RemoveStaleTemporaries(Folders.PersistentDataPath);
        Writes = new WriteBacklog(Log);
        Prefs = new PreferenceStore(Folders.PersistentDataPath, Log, Writes);
    }

    /// <summary>Starts a fresh world and makes it the current one; static game state is reset.</summary>
    public static World Start(WorldOptions options)
    {
        StaticState.ResetAll();
        current = null;
        var w = new World(options);
        current = w;
        return w;
    }

    /// <summary>Registers a game with this world and opens its first scene.</summary>
    public void Boot(IGame game) => Scenes.LoadNow(game.Register(this));

    /// <summary>Queues an action for the main thread; safe to call from any thread.</summary>
    public void Post(Action action) => mainThread.Enqueue(action);

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Step(float deltaTime)
    {
        if (deltaTime < 0) deltaTime = 0;
        Clock.DeltaTime = deltaTime;
        Clock.FrameCount++;
        Input.Process(deltaTime);
        while (mainThread.TryDequeue(out var a)) Guard(a, null, "main-thread action");
        Scripts.RunStarts();
        Scripts.RunUpdates();
        Routines.Tick(deltaTime);
        Tweens.Tick(deltaTime);
        fixedAccumulator += deltaTime;
        int steps = 0;
        while (fixedAccumulator >= Clock.FixedDeltaTime && steps < 10)
        {
            fixedAccumulator -= Clock.FixedDeltaTime;
            Scripts.RunFixedUpdates();
            steps++;
        }
        if (steps == 10) fixedAccumulator = 0;
        Scripts.FlushDestroys();
        Scenes.ApplyPending();
        Sounds.Collect();
        Clock.Time += deltaTime;
    }

    /// <summary>
    /// Runs a piece of game code; an error is logged with its stack trace and abandons that piece
    /// only, so the frame loop and everything else go on.
    /// </summary>
    public void Guard(Action action, Component? owner, string what)
    {
        try { action(); }
        catch (Exception e) { ReportFailure(e, owner, what); }
    }

    /// <summary>Logs an error that abandoned a piece of game code, naming it and its object.</summary>
    public void ReportFailure(Exception e, Component? owner, string what) =>
        Log.Exception(e, owner == null ? what : $"{what} of {owner.GetType().Name} on '{(owner.IsAttached ? owner.gameObject.Path : "(detached)")}'");

    // Asked every frame: a walk in tree order over active objects that makes no list.
    internal Camera? FindMainCamera()
    {
        var roots = Scenes.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (MainCameraIn(roots[i]) is { } cam) return cam;
        return null;
    }

    private static Camera? MainCameraIn(SceneObject o)
    {
        if (o.IsDestroyed || !o.activeSelf) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Camera { isMain: true } cam) return cam;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (MainCameraIn(children[i]) is { } cam) return cam;
        return null;
    }

    public int ScriptCount => Scripts.Count;
}
