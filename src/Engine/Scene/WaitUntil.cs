namespace KvzTower.Engine;

/// <summary>Resumes the routine on the first frame at which the condition holds.</summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}
