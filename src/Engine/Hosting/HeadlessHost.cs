namespace KvzTower.Engine;

/// <summary>
/// Drives a world without a window: tests boot a scene, step frames of a chosen length, tap objects
/// by path or canvas points, and read texts, images, active flags and the log.
/// </summary>
public sealed class HeadlessHost
{
    public World World { get; }

    public HeadlessHost(WorldOptions options)
    {
        World = World.Start(options);
        World.FileRequestsInBackground = false;
        World.Writes.FlushesInBackground = false;
    }

    /// <summary>Boots a game on this host's world, as the window does.</summary>
    public HeadlessHost Boot(IGame game)
    {
        World.Boot(game);
        return this;
    }

    /// <summary>Runs frames of the given length.</summary>
    public void Step(int frames = 1, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(deltaTime);
    }

    /// <summary>Runs frames until at least the given time has passed.</summary>
    public void RunFor(float seconds, float deltaTime = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / deltaTime - 1e-4);
        Step(Math.Max(0, frames), deltaTime);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float deltaTime = 1f / 60f)
    {
        float t = 0;
        while (!condition())
        {
            if (t >= maxSeconds) return false;
            Frame(deltaTime);
            t += deltaTime;
        }
        return true;
    }

    /// <summary>An active object by name or path (the first part naming any active object).</summary>
    public SceneObject? Find(string path) => World.Scenes.Find(path);

    public SceneObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"No active object '{path}'");

    public bool IsActive(string path) => Find(path) != null;

    public string TextOf(string path) => Get(path).GetComponent<Text>()?.text ?? throw new InvalidOperationException($"'{path}' has no text");

    public Image ImageOf(string path) => Get(path).GetComponent<Image>() ?? throw new InvalidOperationException($"'{path}' has no image");

    /// <summary>The middle of what is drawn of an object, in canvas pixels.</summary>
    public Vector2 CenterOf(string path) =>
        UiWalker.VisibleCenter(World, Get(path)) ?? throw new InvalidOperationException($"'{path}' is not drawn");

    /// <summary>
    /// Taps an object through the normal input path (so a blocker in front of it keeps the tap), then
    /// runs one frame so that the tap is handled.
    /// </summary>
    public void Tap(string path, float deltaTime = 1f / 60f)
    {
        if (!World.Input.Tap(Get(path))) throw new InvalidOperationException($"'{path}' is not drawn");
        Frame(deltaTime);
    }

    public void TapAt(Vector2 canvasPoint, float deltaTime = 1f / 60f)
    {
        World.Input.Tap(canvasPoint);
        Frame(deltaTime);
    }

    public void PressKey(Key key, float deltaTime = 1f / 60f)
    {
        World.Input.KeyPressed(key);
        Frame(deltaTime);
    }

    public IReadOnlyList<string> Log => World.Log.Captured.Select(e => e.Message).ToArray();

    // Nothing is shown here, so a frame counts as presented as soon as it has been stepped.
    private void Frame(float deltaTime)
    {
        World.Step(deltaTime);
        World.NotifyFramePresented();
    }
}
