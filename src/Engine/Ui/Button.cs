namespace KvzTower.Engine;

/// <summary>A tappable control; handlers run on the main thread, each guarded.</summary>
public sealed class Button : Component
{
    private List<Action> handlers = new();

    public bool interactable { get; set; } = true;
    /// <summary>Set by the host while the pointer holds the button down.</summary>
    public bool IsPressed { get; internal set; }

    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;

    /// <summary>Runs the tap handlers, as a tap on the button does.</summary>
    public void Click()
    {
        if (!interactable) return;
        foreach (var h in handlers.ToArray())
            World.Current.Guard(h, null, $"tap on '{gameObject.Path}'");
    }

    internal override bool ResetsInPlace => true;

    internal override void ResetFrom(Component template)
    {
        interactable = ((Button)template).interactable;
        handlers.Clear();
        IsPressed = false;
    }

    protected override void ResetAfterClone()
    {
        handlers = new List<Action>();
        IsPressed = false;
    }
}
