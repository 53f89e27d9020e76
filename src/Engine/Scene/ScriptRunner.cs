namespace KvzTower.Engine;

/// <summary>Calls the scripts of the scene through their lifecycle, each call guarded.</summary>
internal sealed class ScriptRunner
{
    private readonly World world;
    private readonly List<SceneScript> scripts = new();
    private readonly HashSet<SceneScript> known = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private Predicate<SceneScript>? removeDestroyed;

    public ScriptRunner(World world) => this.world = world;

    public int Count => scripts.Count;

    public void Added(SceneScript s)
    {
        if (!known.Add(s)) return;
        scripts.Add(s);
        if (s.gameObject.activeInHierarchy) Activate(s);
    }

    // The lifecycle calls are guarded as World.Guard guards, without a delegate per call: a floor
    // build wakes and puts to rest hundreds of them.
    private enum Call { Awake, OnEnable, OnDisable, OnDestroy }

    private void Guarded(SceneScript s, Call call)
    {
        try
        {
            switch (call)
            {
                case Call.Awake: s.Awake(); break;
                case Call.OnEnable: s.OnEnable(); break;
                case Call.OnDisable: s.OnDisable(); break;
                default: s.OnDestroy(); break;
            }
        }
        catch (Exception e) { world.ReportFailure(e, s, call.ToString()); }
    }

    private void Activate(SceneScript s)
    {
        if (!s.awoken)
        {
            s.awoken = true;
            Guarded(s, Call.Awake);
        }
        if (s.enabled && !s.enabledCalled && s.gameObject.activeInHierarchy)
        {
            s.enabledCalled = true;
            Guarded(s, Call.OnEnable);
        }
    }

    private void Deactivate(SceneScript s)
    {
        world.Routines.StopAllOf(s);
        if (!s.enabledCalled) return;
        s.enabledCalled = false;
        Guarded(s, Call.OnDisable);
    }

    public void ActiveChanged(SceneObject root, bool active)
    {
        // A script's Awake may add objects and scripts; whatever it adds is handled as it joins.
        if (root.IsDestroyed) return;
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not SceneScript s || !known.Contains(s)) continue;
            if (active && s.gameObject.activeInHierarchy) Activate(s);
            else if (!active) Deactivate(s);
        }
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) ActiveChanged(children[i], active);
    }

    /// <summary>Adds the scripts of a tree that has just joined the scene, in tree order.</summary>
    public void AddedTree(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is SceneScript s) Added(s);
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) AddedTree(children[i]);
    }

    public void QueueDestroy(SceneObject o) => pendingDestroy.Add(o);

    // The tree is already marked destroyed, so the scene's own lookups would skip it.
    private void DestroyScriptsOf(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not SceneScript s || s.destroyedCalled) continue;
            s.destroyedCalled = true;
            world.Routines.StopAllOf(s);
            if (s.awoken) Guarded(s, Call.OnDestroy);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DestroyScriptsOf(children[i]);
    }

    // The three passes run every frame: no copy of the list and no delegate per call. Scripts are only
    // appended between flushes, so the count taken at the start covers exactly the scripts present then.
    public void RunStarts()
    {
        for (int i = 0, n = scripts.Count; i < n; i++)
        {
            var s = scripts[i];
            if (s.started || !s.awoken || !s.isActiveAndEnabled) continue;
            s.started = true;
            try { s.Start(); }
            catch (Exception e) { world.ReportFailure(e, s, "Start"); }
        }
    }

    public void RunUpdates()
    {
        for (int i = 0, n = scripts.Count; i < n; i++)
        {
            var s = scripts[i];
            if (!s.started || !s.isActiveAndEnabled) continue;
            try { s.Update(); }
            catch (Exception e) { world.ReportFailure(e, s, "Update"); }
        }
    }

    public void RunFixedUpdates()
    {
        for (int i = 0, n = scripts.Count; i < n; i++)
        {
            var s = scripts[i];
            if (!s.started || !s.isActiveAndEnabled) continue;
            try { s.FixedUpdate(); }
            catch (Exception e) { world.ReportFailure(e, s, "FixedUpdate"); }
        }
    }

    public void FlushDestroys()
    {
        while (pendingDestroy.Count > 0)
        {
            // OnDestroy may destroy more; those wait for the next round of the loop.
            int n = pendingDestroy.Count;
            for (int i = 0; i < n; i++)
            {
                var o = pendingDestroy[i];
                DestroyScriptsOf(o);
                o.DetachNow();
            }
            pendingDestroy.RemoveRange(0, n);
            removeDestroyed ??= s => s.destroyedCalled && known.Remove(s);
            scripts.RemoveAll(removeDestroyed);
        }
    }
}
