namespace KvzTower.Engine;

/// <summary>Lays out active children; the layout replaces their own placement.</summary>
public abstract class LayoutGroup : Component
{
    public float paddingLeft { get; set; }
    public float paddingRight { get; set; }
    public float paddingTop { get; set; }
    public float paddingBottom { get; set; }

    /// <summary>
    /// Places the active children one after another, in order: activeIndex counts the active siblings
    /// before this one and cursor carries the layout's progress (0 for the first child), so a walk over
    /// the children costs one step per child.
    /// </summary>
    internal abstract Rect PlaceNext(SceneObject child, int activeIndex, ref float cursor, Rect parentRect, Vector2 scale);

    /// <summary>Where one child lies, or null when it is not an active child: the children before it are walked.</summary>
    internal Rect? GetChildRect(SceneObject parent, SceneObject child, Rect parentRect, Vector2 scale)
    {
        float cursor = 0;
        int active = 0;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.activeSelf || c.IsDestroyed) continue;
            var r = PlaceNext(c, active++, ref cursor, parentRect, scale);
            if (c == child) return r;
        }
        return null;
    }
}
