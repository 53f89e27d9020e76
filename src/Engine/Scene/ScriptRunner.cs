namespace KvzTower.Engine;

/// <summary>Calls the scripts of the scene through their lifecycle, each call guarded.</summary>
internal sealed class ScriptRunner
{
    private readonly World world;
    private readonly List<SceneScript> scripts = new();
    private readonly List<SceneObject> pendingDestroy = new();

    public ScriptRunner(World world) => this.world = world;

    public int Count => scripts.Count;

    public void Added(SceneScript s)
    {
        if (scripts.Contains(s)) return;
        scripts.Add(s);
        if (s.gameObject.activeInHierarchy) Activate(s);
    }

    private void Activate(SceneScript s)
    {
        if (!s.awoken)
        {
            s.awoken = true;
            world.Guard(s.Awake, s, "Awake");
        }
        if (s.enabled && !s.enabledCalled && s.gameObject.activeInHierarchy)
        {
            s.enabledCalled = true;
            world.Guard(s.OnEnable, s, "OnEnable");
        }
    }

    private void Deactivate(SceneScript s)
    {
        world.Routines.StopAllOf(s);
        if (!s.enabledCalled) return;
        s.enabledCalled = false;
        world.Guard(s.OnDisable, s, "OnDisable");
    }

    public void ActiveChanged(SceneObject root, bool active)
    {
        foreach (var s in root.GetComponentsInChildren<SceneScript>())
        {
            if (!scripts.Contains(s)) continue;
            if (active && s.gameObject.activeInHierarchy) Activate(s);
            else if (!active) Deactivate(s);
        }
    }

    public void QueueDestroy(SceneObject o) => pendingDestroy.Add(o);

    public void RunStarts()
    {
        foreach (var s in scripts.ToArray())
        {
            if (s.started || !s.awoken || !s.isActiveAndEnabled) continue;
            s.started = true;
            world.Guard(s.Start, s, "Start");
        }
    }

    public void RunUpdates()
    {
        foreach (var s in scripts.ToArray())
            if (s.started && s.isActiveAndEnabled) world.Guard(s.Update, s, "Update");
    }

    public void RunFixedUpdates()
    {
        foreach (var s in scripts.ToArray())
            if (s.started && s.isActiveAndEnabled) world.Guard(s.FixedUpdate, s, "FixedUpdate");
    }

    public void FlushDestroys()
    {
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch)
            {
                foreach (var s in o.GetComponentsInChildren<SceneScript>())
                {
                    if (s.destroyedCalled) continue;
                    s.destroyedCalled = true;
                    world.Routines.StopAllOf(s);
                    if (s.awoken) world.Guard(s.OnDestroy, s, "OnDestroy");
                }
                o.DetachNow();
            }
            scripts.RemoveAll(s => s.destroyedCalled);
        }
    }
}
