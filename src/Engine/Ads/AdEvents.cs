namespace KvzTower.Engine.Ads;

/// <summary>
/// Raises ad events on the main thread, each guarded: a handler of the game that fails is logged and
/// does not stop the network's own bookkeeping.
/// </summary>
internal static class AdEvents
{
    public static void Raise(EventHandler? handler, object sender)
    {
        if (handler != null) Run(() => handler(sender, EventArgs.Empty));
    }

    public static void Raise<T>(EventHandler<T>? handler, object sender, T args)
    {
        if (handler != null) Run(() => handler(sender, args));
    }

    public static void Run(Action action) => World.Current.Guard(action, null, "ad event");
}
