using System.Collections.Concurrent;

namespace KvzTower.Engine;

/// <summary>
/// The engine: one running world holds the scene, the scripts, the routines, the clock and the
/// platform services. Each frame runs in one fixed order:
/// input, main-thread actions, scripts' set-up, updates, routines, tweens, fixed steps,
/// deferred destroys, scene changes and the frame's sound list. The host draws and plays after
/// <see cref="Step"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The ending's token source is only ever cancelled (no timer, no wait handle), and work still running beside the frames may read its token after the world is done.")]
public sealed class World
{
    // Per thread and asynchronous flow, so that worlds on different threads of one process never see
    // each other; threads and tasks started while a world is current inherit it.
    private static readonly AsyncLocal<World?> current = new();
    private readonly ConcurrentQueue<Action> mainThread = new();
    private float fixedAccumulator;

    /// <summary>
    /// The world of the calling thread: the one it started, made current or is stepping, or the one
    /// current where the thread or task was started.
    /// </summary>
    public static World Current => current.Value ?? throw new InvalidOperationException("No world is running");
    public static bool HasCurrent => current.Value != null;

    /// <summary>What the layers above the engine keep for this world: their single instances and settings.</summary>
    public WorldServices Services { get; }

    /// <summary>For tests: consulted at every step of every write of this world (see <see cref="FileStore.InjectedFault"/>).</summary>
    internal Func<string, FileStore.WriteStep, Exception?>? WriteFault { get; set; }

    public Clock Clock { get; } = new();
    public EngineLog Log { get; } = new();
    public RandomSource Random { get; }
    public AppFolders Folders { get; }
    /// <summary>The preferences in use: the folder's own, or those of a folder of saves opened with <see cref="UseSaveFolder"/>.</summary>
    public PreferenceStore Prefs { get; private set; }
    /// <summary>The preferences of the persistent data folder, whatever folder of saves is in use.</summary>
    public PreferenceStore FolderPrefs { get; }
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

    /// <summary>
    /// Whether the threads of work beside the frames (<see cref="LowPriorityWork"/>: the hints' route
    /// searches) yield to every other thread, so the window's main thread and its software renderer keep
    /// their cores; headless tests keep them at ordinary priority, so that a busy machine cannot starve
    /// a search past its time limit.
    /// </summary>
    public bool WorkYields { get; set; } = true;

    private int workRunning;

    /// <summary>How many pieces of work beside the frames (<see cref="LowPriorityWork"/>) are running for this world now.</summary>
    public int WorkRunning => Volatile.Read(ref workRunning);

    internal void WorkBegun() => Interlocked.Increment(ref workRunning);

    internal void WorkEnded() => Interlocked.Decrement(ref workRunning);

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    /// <summary>Full screen and the window's place: the game fills them, the window host follows and updates them.</summary>
    public WindowSettings Window { get; } = new();

    private readonly CancellationTokenSource ending = new();

    /// <summary>Cancelled once the host is done with this world: work beside its frames stops then.</summary>
    public CancellationToken Ending => ending.Token;

    /// <summary>
    /// Hosts call this when they are done with the world (a test with its world, a game started again):
    /// work still running beside its frames (a route search) stops instead of running on unseen.
    /// </summary>
    public void End() => ending.Cancel();

    /// <summary>Set by the game to end itself as the window's close button would.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// What the window's close button does: a game that sets it decides, and may ask the player first
    /// and call <see cref="RequestQuit"/> later. Without one, or when it fails, the window closes.
    /// </summary>
    public Action? CloseHandler { get; set; }

    /// <summary>The player asked to close the window (its close button): the game's handler decides.</summary>
    public void AskToClose()
    {
        if (CloseHandler is not { } handler)
        {
            RequestQuit();
            return;
        }
        bool decided = false;
        Guard(() =>
        {
            handler();
            decided = true;
        }, null, "close handler");
        // A failing handler must never keep the player from closing the game.
        if (!decided) RequestQuit();
    }

    /// <summary>Size of the reference canvas every user interface is laid out on.</summary>
    public Vector2 CanvasSize { get; set; } = new(1080, 1920);

    /// <summary>Raised after each frame has been drawn and shown; the place for measuring a frame.</summary>
    public event Action? FramePresented;

    /// <summary>Hosts call this once a frame is on the screen (a headless host: once it has been stepped).</summary>
    public void NotifyFramePresented()
    {
        var handlers = FramePresented;
        if (handlers == null) return;
        using (Enter()) handlers();
    }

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
        using (Enter())
            foreach (Action h in handlers.GetInvocationList()) Guard(h, null, "quit handler");
    }

    private World(WorldOptions o)
    {
        Services = new WorldServices(this);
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
        // Before anything reads the folder: a commit a crash cut short is finished first.
        Writes.Recover(Folders.PersistentDataPath);
        Prefs = FolderPrefs = new PreferenceStore(Folders.PersistentDataPath, Log, Writes);
    }

    /// <summary>
    /// Keeps the game's preferences in another folder of saves from now on (null: the persistent data
    /// folder's again), so that a second game's progress never touches the first's files. The folder
    /// is made when missing and a commit a crash cut short there is finished first, as at a start.
    /// A preference the folder has never set reads as the persistent data folder's, except those of
    /// <paramref name="ownKeys"/>, which belong to the folder alone.
    /// </summary>
    /// <exception cref="IOException">A commit the disk refused still waits: its files belong to the folder in use.</exception>
    public void UseSaveFolder(string? folder, IReadOnlyCollection<string>? ownKeys = null)
    {
        // One commit's files share a folder: what this one still owes is written before another is used.
        if (!Writes.Retry()) throw new IOException($"progress still waits to be saved ({Writes.Reason})");
        Writes.Settle();
        if (folder == null)
        {
            Prefs = FolderPrefs;
            return;
        }
        Directory.CreateDirectory(folder);
        FileStore.RemoveStaleTemporaries(folder);
        Writes.Recover(folder);
        Prefs = new PreferenceStore(folder, Log, Writes, FolderPrefs, ownKeys);
    }

    /// <summary>Starts a fresh world, with nothing of any other, and makes it the calling thread's current one.</summary>
    public static World Start(WorldOptions options)
    {
        current.Value = null;
        var w = new World(options);
        current.Value = w;
        return w;
    }

    /// <summary>
    /// Makes this the calling thread's current world, and that of the threads and tasks it starts from
    /// now on, until another is started or made current.
    /// </summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>This world is current until the scope is disposed; then the one before it is again.</summary>
    public CurrentScope Enter() => new(this);

    /// <summary>Keeps a world current for a while; see <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? before;
        private readonly bool changed;

        internal CurrentScope(World world)
        {
            before = current.Value;
            changed = before != world;
            // Setting it only when it changes keeps a host's frames, which find their world current, free of allocations.
            if (changed) current.Value = world;
        }

        public void Dispose()
        {
            if (changed) current.Value = before;
        }
    }

    /// <summary>Registers a game with this world and opens its first scene.</summary>
    public void Boot(IGame game)
    {
        using (Enter()) Scenes.LoadNow(game.Register(this));
    }

    /// <summary>Queues an action for the main thread; safe to call from any thread.</summary>
    public void Post(Action action) => mainThread.Enqueue(action);

    /// <summary>Runs one frame of the given length in seconds, with this world current meanwhile.</summary>
    public void Step(float deltaTime)
    {
        using (Enter()) StepHere(deltaTime);
    }

    /// <summary>How fast the game's time runs against the host's frames: 0 stands still, 4 plays four times as fast (a replay).</summary>
    public float TimeScale { get; set; } = 1;

    private void StepHere(float deltaTime)
    {
        deltaTime *= TimeScale;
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
