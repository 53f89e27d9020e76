namespace KvzTower.Engine;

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
