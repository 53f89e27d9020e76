namespace KvzTower.Engine.Ads;

/// <summary>One load the game asked for.</summary>
public sealed record AdLoadRecord(AdFormat Format, string AdUnitId, IReadOnlyList<string> Keywords);
