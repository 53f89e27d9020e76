namespace KvzTower.Engine.Ads;

/// <summary>The reward a viewer earned by watching a rewarded ad to its end.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "The game's reward handlers name this type AdReward.")]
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
