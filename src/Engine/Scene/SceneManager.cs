namespace KvzTower.Engine;

/// <summary>
/// Scenes are built by name from registered builders. Loading a scene takes effect at the end of the
/// frame: the old scene's objects are destroyed (except those kept across scenes), the new scene is
/// built and <see cref="activeSceneChanged"/> is raised.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action> builders = new();
    private readonly List<SceneObject> roots = new();
    private string? pending;

    internal SceneManager(World world) => this.world = world;

    public string ActiveSceneName { get; private set; } = "";
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Raised after a new scene has been built: (previous name, new name).</summary>
    public event Action<string, string>? activeSceneChanged;

    public void Register(string name, Action build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene change at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'");
        pending = name;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void ApplyPending()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        LoadNow(name);
    }

    /// <summary>Builds a scene at once; hosts use it for the first scene.</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named '{name}'");
        foreach (var o in roots.ToArray())
            if (!o.KeepAcrossScenes) SceneObject.Destroy(o);
        world.Scripts.FlushDestroys();
        var previous = ActiveSceneName;
        ActiveSceneName = name;
        world.Guard(build, null, $"building scene '{name}'");
        var handlers = activeSceneChanged;
        if (handlers != null)
            foreach (Action<string, string> h in handlers.GetInvocationList())
                world.Guard(() => h(previous, name), null, "scene change handler");
    }

    internal SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var first = nameOrPath[..slash];
            foreach (var r in roots)
            {
                if (r.IsDestroyed || r.name != first || !r.activeSelf) continue;
                var hit = r.Find(nameOrPath[(slash + 1)..]);
                if (hit != null && hit.activeInHierarchy) return hit;
            }
            foreach (var r in roots)
            {
                var hit = FindPathBelow(r, nameOrPath);
                if (hit != null) return hit;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var hit = FindByName(r, nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.activeSelf) return null;
        if (o.name == name) return o;
        foreach (var c in o.Children)
        {
            var hit = FindByName(c, name);
            if (hit != null) return hit;
        }
        return null;
    }

    // A path whose first part names an active object anywhere in the scene.
    private static SceneObject? FindPathBelow(SceneObject o, string path)
    {
        if (o.IsDestroyed || !o.activeSelf) return null;
        var slash = path.IndexOf('/');
        if (o.name == path[..slash])
        {
            var hit = o.Find(path[(slash + 1)..]);
            if (hit != null && hit.activeInHierarchy) return hit;
        }
        foreach (var c in o.Children)
        {
            var hit = FindPathBelow(c, path);
            if (hit != null) return hit;
        }
        return null;
    }
}
