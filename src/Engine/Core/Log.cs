/*
 * Forwards each call to the log of World.Current, looked up anew every time, so callers follow
 * whichever world is current.
 */
namespace KvzTower.Engine;

/// <summary>Static access to the running world's log.</summary>
public static class Log
{
    public static void Info(string message) => World.Current.Log.Info(message);
    public static void Warning(string message) => World.Current.Log.Warning(message);
    public static void Error(string message) => World.Current.Log.Error(message);
    public static void Exception(Exception e, string where) => World.Current.Log.Exception(e, where);
}
