namespace KvzTower.Engine;

/// <summary>A clip asked to play once, at the volume it was asked at.</summary>
public readonly record struct OneShot(string ClipName, float Volume);
