namespace KvzTower.Engine;

/// <summary>Static access to the running world's clock.</summary>
public static class Time
{
    public static float deltaTime => World.Current.Clock.DeltaTime;
    public static double time => World.Current.Clock.Time;
    public static long frameCount => World.Current.Clock.FrameCount;
}
