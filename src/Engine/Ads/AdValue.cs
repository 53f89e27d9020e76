namespace KvzTower.Engine.Ads;

/// <summary>What an impression is expected to earn.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);
