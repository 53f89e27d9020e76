using System.Collections;

namespace KvzTower.Engine;

/// <summary>A running cooperative routine; also a handle to stop it or wait for it.</summary>
public sealed class Routine : IWaitable
{
    internal readonly SceneScript Owner;
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal float Elapsed;
    internal long LastStepFrame = -1;

    internal Routine(SceneScript owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public bool IsDone { get; internal set; }
}
