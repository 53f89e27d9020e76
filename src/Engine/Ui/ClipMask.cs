namespace KvzTower.Engine;

/// <summary>Clips the drawing and the taps of everything below to this object's rectangle.</summary>
public sealed class ClipMask : Component
{
}
