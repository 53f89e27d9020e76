namespace KvzTower.Engine.Ads;

/// <summary>Settings that apply to every later request.</summary>
public sealed class AdRequestConfiguration
{
    public ChildDirectedTag TagForChildDirectedTreatment { get; init; } = ChildDirectedTag.Unspecified;

    /// <summary>Devices that are served test creatives; "SIMULATOR" stands for any emulator or desktop.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}
