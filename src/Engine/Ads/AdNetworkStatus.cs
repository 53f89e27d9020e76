namespace KvzTower.Engine.Ads;

/// <summary>What the network reports when its initialisation completes.</summary>
public sealed class AdNetworkStatus
{
    internal AdNetworkStatus(bool isReady, string description)
    {
        IsReady = isReady;
        Description = description;
    }

    public string NetworkName { get; } = "KVZ house ads";
    public bool IsReady { get; }
    public string Description { get; }
}
