namespace KvzTower.Engine;

/// <summary>
/// The canvases in drawing order (by sorting order, then scene order), sorted again only when the set
/// of active canvas roots or one of their orders has changed since the last frame.
/// </summary>
internal sealed class CanvasOrder
{
    private readonly List<(SceneObject root, int order)> current = new();
    private readonly List<(SceneObject root, int order)> sortedFrom = new();
    private readonly List<(SceneObject root, int order)> pairs = new();
    private readonly List<SceneObject> sorted = new();

    public int Sorts { get; private set; }

    public IReadOnlyList<SceneObject> Of(IReadOnlyList<SceneObject> roots)
    {
        current.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.IsDestroyed || !r.activeSelf) continue;
            if (r.GetComponent<Canvas>() is { } canvas) current.Add((r, canvas.sortingOrder));
        }
        if (!Unchanged()) Sort();
        return sorted;
    }

    private bool Unchanged()
    {
        if (current.Count != sortedFrom.Count) return false;
        for (int i = 0; i < current.Count; i++)
            if (current[i] != sortedFrom[i]) return false;
        return true;
    }

    // Insertion sort: stable, so equal orders keep the scene's order; there are only a few canvases.
    private void Sort()
    {
        Sorts++;
        sortedFrom.Clear();
        sortedFrom.AddRange(current);
        pairs.Clear();
        foreach (var pair in current)
        {
            int at = pairs.Count;
            while (at > 0 && pairs[at - 1].order > pair.order) at--;
            pairs.Insert(at, pair);
        }
        sorted.Clear();
        foreach (var (root, _) in pairs) sorted.Add(root);
    }
}
