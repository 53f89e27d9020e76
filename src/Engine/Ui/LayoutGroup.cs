namespace KvzTower.Engine;

/// <summary>Lays out active children; the layout replaces their own placement.</summary>
public abstract class LayoutGroup : Component
{
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;

    internal abstract Rect? GetChildRect(SceneObject parent, SceneObject child, Rect parentRect, Vector2 scale);

    protected static int ActiveIndex(SceneObject parent, SceneObject child)
    {
        int i = 0;
        foreach (var c in parent.Children)
        {
            if (c == child) return i;
            if (c.activeSelf && !c.IsDestroyed) i++;
        }
        return -1;
    }
}
