namespace KvzTower.Engine;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public RectTransform transform => gameObject.transform;
    public bool IsAttached => owner != null;

    internal void Attach(SceneObject o) => owner = o;

    /// <summary>Copies this component's data for a copy of its scene object.</summary>
    internal virtual Component CloneFor(SceneObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = target;
        copy.ResetAfterClone();
        return copy;
    }

    /// <summary>Whether <see cref="ResetFrom"/> can set this kind of component back to its template's data.</summary>
    internal virtual bool ResetsInPlace => false;

    /// <summary>
    /// Sets this component back to the data of the template's component it was copied from (of the
    /// same kind), as a new copy would have it (see <see cref="SceneObject.ResetFrom"/>).
    /// </summary>
    internal virtual void ResetFrom(Component template) => throw new NotSupportedException($"{GetType().Name} cannot be reset in place");

    /// <summary>Lets a copy drop per-instance state (handlers, lifecycle flags).</summary>
    protected virtual void ResetAfterClone() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
