namespace KvzTower.Engine.Ads;

/// <summary>Why a load or a show failed.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) => Message = message;
    public string Message { get; }
}

/// <summary>What an impression is expected to earn.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

public sealed class AdValueEventArgs : EventArgs
{
    public AdValueEventArgs(AdValue value) => Value = value;
    public AdValue Value { get; }
}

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
