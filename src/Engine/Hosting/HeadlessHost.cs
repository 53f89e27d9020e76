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
    }

    /// <summary>Runs frames of the given length.</summary>
    public void Step(int frames = 1, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) World.Step(deltaTime);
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
            World.Step(deltaTime);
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

    /// <summary>The centre of an object as drawn, in canvas pixels.</summary>
    public Vector2 CenterOf(string path)
    {
        var o = Get(path);
        var node = UiWalker.Locate(World, o) ?? throw new InvalidOperationException($"'{path}' is not drawn");
        return node.Rect.Intersect(node.Clip).center;
    }

    /// <summary>
    /// Taps the centre of an object through the normal input path (so a blocker in front of it keeps
    /// the tap), then runs one frame so that the tap is handled.
    /// </summary>
    public void Tap(string path, float deltaTime = 1f / 60f) => TapAt(CenterOf(path), deltaTime);

    public void TapAt(Vector2 canvasPoint, float deltaTime = 1f / 60f)
    {
        World.Input.Tap(canvasPoint);
        World.Step(deltaTime);
    }

    public void PressKey(Key key, float deltaTime = 1f / 60f)
    {
        World.Input.KeyPressed(key);
        World.Step(deltaTime);
    }

    public IReadOnlyList<string> Log => World.Log.Captured.Select(e => e.Message).ToArray();
}
