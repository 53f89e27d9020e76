namespace KvzTower.Engine;

/// <summary>
/// A named node of the scene: active flag, parent, ordered children, components and a rectangle.
/// Objects made with the public constructor join the active scene as roots; templates loaded from the
/// packaged resources live outside any scene until they are copied with <see cref="Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    // Made with the first child: most objects of a screen are leaves.
    private List<SceneObject>? children;
    private static readonly SceneObject[] NoChildren = [];
    private readonly List<Component> components = new();
    private bool isActiveSelf = true;

    public string name { get; set; }
    public RectTransform transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => (IReadOnlyList<SceneObject>?)children ?? NoChildren;
    public IReadOnlyList<Component> Components => components;
    /// <summary>True from <see cref="Destroy"/> on.</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>True for template trees that are not part of any scene.</summary>
    public bool IsDetached => Root.detachedRoot;
    /// <summary>Kept when the active scene changes.</summary>
    public bool KeepAcrossScenes { get; private set; }

    private bool detachedRoot;

    public SceneObject(string name) : this(name, detached: false) { }

    internal SceneObject(string name, bool detached)
    {
        this.name = name;
        transform = new RectTransform(this);
        detachedRoot = detached;
        if (!detached) World.Current.Scenes.AddRoot(this);
    }

    /// <summary>Makes a detached tree (for templates built in code or read from files).</summary>
    public static SceneObject CreateDetached(string name) => new(name, detached: true);

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    public bool activeSelf => isActiveSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.isActiveSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>True when the object is part of the running scene (not a template, not destroyed).</summary>
    public bool IsInScene => !IsDestroyed && !IsDetached;

    public void SetActive(bool value)
    {
        if (isActiveSelf == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        isActiveSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive && IsInScene) World.Current.Scripts.ActiveChanged(this, isActive);
    }

    public int GetSiblingIndex() => Parent?.children!.IndexOf(this) ?? World.Current.Scenes.RootIndex(this);

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent.children!.Remove(this);
        Parent.children!.Add(this);
    }

    /// <summary>Moves this object under a new parent (or to the scene root), keeping its local placement.</summary>
    public void SetParent(SceneObject? newParent)
    {
        if (newParent == Parent) return;
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant");
        bool wasActive = activeInHierarchy && IsInScene;
        bool wasInScene = IsInScene;
        if (Parent != null) Parent.children!.Remove(this);
        else if (wasInScene) World.Current.Scenes.RemoveRoot(this);
        Parent = newParent;
        if (newParent != null) (newParent.children ??= new()).Add(this);
        else
        {
            detachedRoot = false;
            World.Current.Scenes.AddRoot(this);
        }
        if (!wasInScene && IsInScene)
            foreach (var sc in GetComponentsInChildren<SceneScript>()) World.Current.Scripts.Added(sc);
        bool isActive = activeInHierarchy && IsInScene;
        if (wasActive != isActive) World.Current.Scripts.ActiveChanged(this, isActive);
    }

    /// <summary>Finds a descendant by a child path such as "Up/Hp/Text" (inactive ones too).</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        // Parts are compared in place: scripts look paths up every frame, and a split would be garbage.
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part.IsEmpty) continue;
            SceneObject? next = null;
            if (o.children != null)
                foreach (var c in o.children)
                    if (!c.IsDestroyed && part.SequenceEqual(c.name)) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Finds an active object of the scene by name, or by a path whose first part is a root's name.</summary>
    public static SceneObject? FindInScene(string nameOrPath) => World.Current.Scenes.Find(nameOrPath);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    /// <summary>Attaches a component that was made elsewhere.</summary>
    public void AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' was destroyed");
        c.Attach(this);
        components.Add(c);
        if (c is SceneScript s && IsInScene) World.Current.Scripts.Added(s);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    /// <summary>Components of a type in this object and all descendants, in tree order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    private static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.activeSelf)) return;
        foreach (var c in o.components)
            if (c is T t) into.Add(t);
        if (o.children != null)
            foreach (var ch in o.children) Collect(ch, into, includeInactive);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var all = GetComponentsInChildren<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// Copies a tree under a parent (or to the scene root), keeping the template's local placement.
    /// The copy is named like the template followed by "(Clone)".
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed '{template.name}'");
        var copy = CloneTree(template);
        copy.name = template.name + "(Clone)";
        if (parent != null)
        {
            copy.Parent = parent;
            (parent.children ??= new()).Add(copy);
        }
        else
        {
            World.Current.Scenes.AddRoot(copy);
        }
        copy.detachedRoot = false;
        if (copy.IsInScene) World.Current.Scripts.AddedTree(copy);
        return copy;
    }

    /// <summary>
    /// Sets a copy of a template back to what a new copy would be, in place, without making a new
    /// tree: the placement, the active flags below this object and the data of every component, object
    /// by object. Scripts added to the copy stay as they are, for their owner to set up again. This
    /// object's own name and active flag are left alone. False, with nothing changed, when the tree no
    /// longer has the template's shape (<see cref="IsShapedLike"/>).
    /// </summary>
    public bool ResetFrom(SceneObject template)
    {
        if (!IsShapedLike(template)) return false;
        Reset(this, template, top: true);
        return true;
    }

    /// <summary>
    /// Whether <see cref="ResetFrom"/> can set this tree back to the template: the same names and
    /// children, the template's components first and in order, each of a kind that resets in place,
    /// and nothing beyond them but scripts.
    /// </summary>
    public bool IsShapedLike(SceneObject template)
    {
        if (IsDestroyed || template.IsDestroyed) return false;
        var mine = components;
        var theirs = template.components;
        if (mine.Count < theirs.Count) return false;
        for (int i = 0; i < mine.Count; i++)
        {
            if (i >= theirs.Count)
            {
                if (mine[i] is not SceneScript) return false;
                continue;
            }
            if (mine[i].GetType() != theirs[i].GetType() || !mine[i].ResetsInPlace) return false;
        }
        int n = children?.Count ?? 0;
        if (n != (template.children?.Count ?? 0)) return false;
        for (int i = 0; i < n; i++)
        {
            var a = children![i];
            var b = template.children![i];
            if (a.name != b.name || !a.IsShapedLike(b)) return false;
        }
        return true;
    }

    private static void Reset(SceneObject o, SceneObject template, bool top)
    {
        o.transform.CopyFrom(template.transform);
        if (!top) o.SetActive(template.isActiveSelf);
        for (int i = 0; i < template.components.Count; i++) o.components[i].ResetFrom(template.components[i]);
        for (int i = 0; i < (o.children?.Count ?? 0); i++) Reset(o.children![i], template.children![i], top: false);
    }

    private static SceneObject CloneTree(SceneObject src)
    {
        var o = new SceneObject(src.name, detached: true) { isActiveSelf = src.isActiveSelf };
        o.transform.CopyFrom(src.transform);
        o.components.Capacity = src.components.Count;
        foreach (var c in src.components) { var cc = c.CloneFor(o); o.components.Add(cc); }
        if (src.children == null) return o;
        o.children = new List<SceneObject>(src.children.Count);
        foreach (var ch in src.children)
        {
            if (ch.IsDestroyed) continue;
            var cc = CloneTree(ch);
            cc.Parent = o;
            cc.detachedRoot = false;
            o.children.Add(cc);
        }
        return o;
    }

    /// <summary>
    /// Destroys an object and its descendants: they stop at once (no more updates, taps or routines),
    /// and leave the scene at the end of the frame.
    /// </summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        bool wasActive = o.activeInHierarchy && o.IsInScene;
        bool inScene = o.IsInScene;
        if (wasActive) World.Current.Scripts.ActiveChanged(o, false);
        o.MarkDestroyed();
        if (inScene) World.Current.Scripts.QueueDestroy(o);
        else o.DetachNow();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        if (children != null)
            foreach (var ch in children) ch.MarkDestroyed();
    }

    internal void DetachNow()
    {
        if (Parent != null) Parent.children!.Remove(this);
        else World.Current.Scenes.RemoveRoot(this);
        Parent = null;
    }

    /// <summary>Keeps a root object (and its tree) when the active scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject o) => o.Root.KeepAcrossScenes = true;

    public override string ToString() => Parent == null ? name : Parent + "/" + name;

    /// <summary>The object's path from its root, for messages and tests.</summary>
    public string Path => ToString();
}
