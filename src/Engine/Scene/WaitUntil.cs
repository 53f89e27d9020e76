namespace KvzTower.Engine;

/// <summary>Resumes the routine on the first frame at which the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}
