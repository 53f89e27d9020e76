using KVZ.Tool;

namespace Reliability.Tests.Support;

/// <summary>Steps of the boot run on their own, for driving a loader without the loading scene.</summary>
public static class Loading
{
    /// <summary>Reads the configuration through the loader as boot does; fails when it does not arrive.</summary>
    public static void ReadConfiguration(TowerWorld tower)
    {
        bool done = false;
        LoadJsonFile.Instance.InitJsonStr("kvz", () => done = true);
        if (!tower.Host.RunUntil(() => done, 2f, TowerWorld.Frame))
            throw new InvalidOperationException("The configuration was not read: " + string.Join(" | ", tower.Log));
    }
}
