/*
 * Holds the scene's scripts in the order they were registered and drives each through its
 * lifecycle. SceneObject calls Added, ActiveChanged and QueueDestroy as its tree changes, which
 * wakes, enables or disables scripts at once, while the three Run passes walk the list. Removal
 * waits for FlushDestroys, so a pass never loses an entry under its index. Flags on each script
 * record the calls already made.
 */
namespace KvzTower.Engine;

/// <summary>Calls the scripts of the scene through their lifecycle, each call guarded.</summary>
internal sealed class ScriptRunner
{
    private readonly World world;
    private readonly List<SceneScript> scripts = new();
    /// <summary>
    /// Holds the same scripts as the list, for a quick membership test; both must change together.
    /// </summary>
    private readonly HashSet<SceneScript> known = new();
    private readonly List<SceneObject> pendingDestroy = new();

    public ScriptRunner(World world) => this.world = world;

    public int Count => scripts.Count;

    public void Added(SceneScript s)
    {
        if (!known.Add(s)) return;
        scripts.Add(s);
        if (s.gameObject.activeInHierarchy) Activate(s);
    }

    private void Activate(SceneScript s)
    {
        if (!s.awoken)
        {
            // Set before the call, so an Awake that toggles its own object cannot run Awake again.
            s.awoken = true;
            world.Guard(s.Awake, s, "Awake");
        }
        // Activity is tested again because Awake may have switched the object off.
        if (s.enabled && !s.enabledCalled && s.gameObject.activeInHierarchy)
        {
            s.enabledCalled = true;
            world.Guard(s.OnEnable, s, "OnEnable");
        }
    }

    private void Deactivate(SceneScript s)
    {
        // Comes before the early return, so routines stop even when OnEnable never ran.
        world.Routines.StopAllOf(s);
        if (!s.enabledCalled) return;
        s.enabledCalled = false;
        world.Guard(s.OnDisable, s, "OnDisable");
    }

    public void ActiveChanged(SceneObject root, bool active)
    {
        foreach (var s in root.GetComponentsInChildren<SceneScript>())
        {
            // One script's Awake can activate a sibling that is not registered yet; that one is
            // woken by its own Added call.
            if (!known.Contains(s)) continue;
            // Switching on skips children that are themselves inactive.
            if (active && s.gameObject.activeInHierarchy) Activate(s);
            else if (!active) Deactivate(s);
        }
    }

    public void QueueDestroy(SceneObject o) => pendingDestroy.Add(o);

    // The tree is already marked destroyed, so the scene's own lookups would skip it.
    private static List<SceneScript> ScriptsOf(SceneObject root)
    {
        var list = new List<SceneScript>();
        void Visit(SceneObject o)
        {
            foreach (var c in o.Components)
                if (c is SceneScript s) list.Add(s);
            foreach (var ch in o.Children) Visit(ch);
        }
        Visit(root);
        return list;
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
        // An OnDestroy may destroy further objects; they land in the emptied queue and are handled
        // by another round.
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch)
            {
                foreach (var s in ScriptsOf(o))
                {
                    if (s.destroyedCalled) continue;
                    s.destroyedCalled = true;
                    world.Routines.StopAllOf(s);
                    if (s.awoken) world.Guard(s.OnDestroy, s, "OnDestroy");
                }
                // Detached only after its scripts ran, so OnDestroy still sees the parent chain.
                o.DetachNow();
            }
            // One predicate drops the script from both collections, keeping them in step.
            scripts.RemoveAll(s => s.destroyedCalled && known.Remove(s));
        }
    }
}
