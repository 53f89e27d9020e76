namespace KvzTower.Engine.Ads;

/// <summary>How requests should treat the audience: not said, not child-directed, child-directed.</summary>
public enum ChildDirectedTag
{
    Unspecified = -1,
    False = 0,
    True = 1,
}

/// <summary>Settings that apply to every later request.</summary>
public sealed class AdRequestConfiguration
{
    public ChildDirectedTag TagForChildDirectedTreatment { get; init; } = ChildDirectedTag.Unspecified;

    /// <summary>Devices that are served test creatives; "SIMULATOR" stands for any emulator or desktop.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}
