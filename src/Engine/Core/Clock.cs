namespace KvzTower.Engine;

/// <summary>Frame time of the running world.</summary>
public sealed class Clock
{
    /// <summary>Seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds since the world started, at the start of the current frame.</summary>
    public double Time { get; internal set; }
    public long FrameCount { get; internal set; }
    /// <summary>Length of one fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
}

/// <summary>Static access to the running world's clock.</summary>
public static class Time
{
    public static float deltaTime => World.Current.Clock.DeltaTime;
    public static double time => World.Current.Clock.Time;
    public static long frameCount => World.Current.Clock.FrameCount;
}

/// <summary>Uniform random numbers that tests can seed.</summary>
public sealed class RandomSource
{
    private Random random;
    public RandomSource(int? seed) => random = seed is int s ? new Random(s) : new Random();
    public void Seed(int seed) => random = new Random(seed);
    /// <summary>A number in [0, 1).</summary>
    public float Value() => (float)random.NextDouble();
    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => random.Next(min, max);
}

/// <summary>Static access to the running world's random numbers.</summary>
public static class EngineRandom
{
    public static float value => World.Current.Random.Value();
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);
}

/// <summary>The platform's report of internet reachability.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Static access to the size of the screen the game is drawn on, in pixels.</summary>
public static class Screen
{
    public static int width => World.Current.ScreenWidth;
    public static int height => World.Current.ScreenHeight;
}

/// <summary>
/// Static state of the layers above the engine (singleton holders) registers a reset here once, so
/// that every fresh world starts from nothing.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> resets = new();
    private static readonly object gate = new();

    public static void Register(Action reset)
    {
        lock (gate) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (gate) all = resets.ToArray();
        foreach (var r in all) r();
    }
}
