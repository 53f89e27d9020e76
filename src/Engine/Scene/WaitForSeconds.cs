namespace KvzTower.Engine;

/// <summary>Resumes the routine once this many seconds of frame time have passed after the yield.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}
