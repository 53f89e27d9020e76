namespace KvzTower.Engine.Ads;

/// <summary>The reward a viewer earned by watching a rewarded ad to its end.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}
