namespace KvzTower.Engine;

/// <summary>A running tween of one float value.</summary>
public sealed class Tween
{
    internal readonly Func<float> Get;
    internal readonly Action<float> Set;
    internal readonly float To;
    internal readonly float Duration;
    internal float From;
    internal float Elapsed;
    internal bool Begun;
    internal Action? Completed;
    internal SceneObject? Target;

    internal Tween(Func<float> get, Action<float> set, float to, float duration)
    {
        Get = get; Set = set; To = to; Duration = duration;
    }

    public bool IsComplete { get; internal set; }

    /// <summary>Runs the action once when the tween reaches its end.</summary>
    public Tween OnComplete(Action action)
    {
        Completed = action;
        return this;
    }

    public void Kill() => IsComplete = true;
}
