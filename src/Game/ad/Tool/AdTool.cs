using KvzTower.Engine;

namespace Ad.Tool
{
    /// <summary>The ad layer's network test: the platform's current report, no host is contacted.</summary>
    public class AdTool : SingletonClass<AdTool>
    {
        public bool IsNetwork() => Application.internetReachability
            is NetworkReachability.ReachableViaCarrierDataNetwork
            or NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
