namespace KvzTower.Engine;

/// <summary>Static access to the running world's random numbers.</summary>
public static class EngineRandom
{
    public static float value => World.Current.Random.Value();
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);
}
