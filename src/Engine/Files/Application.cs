namespace KvzTower.Engine;

/// <summary>Static access to the running world's folders and platform reports.</summary>
public static class Application
{
    public static string streamingAssetsPath => World.Current.Folders.StreamingAssetsPath;
    public static string persistentDataPath => World.Current.Folders.PersistentDataPath;
    public static NetworkReachability internetReachability => World.Current.Reachability;
}
