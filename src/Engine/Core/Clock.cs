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
