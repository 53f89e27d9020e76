namespace KvzTower.Engine;

/// <summary>
/// Walks the user interface in drawing order: canvases by sorting order, then each tree depth first,
/// parents before children and earlier siblings before later ones. What is drawn later lies on top.
/// Layout groups place their children, scrolling lists shift their content, clip masks clip.
/// </summary>
public static class UiWalker
{
    public static IReadOnlyList<SceneObject> CanvasRoots(World world) => world.CanvasOrder.Of(world.Scenes.Roots);

    public static void Walk(World world, Action<UiNode> visit) => Walk(world, new ActionVisitor(visit));

    /// <summary>The same walk for a visitor kept from frame to frame, so a frame's walk makes no delegate.</summary>
    public static void Walk(World world, IUiVisitor visitor)
    {
        var full = new Rect(0, 0, world.CanvasSize.x, world.CanvasSize.y);
        var roots = CanvasRoots(world);
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], full, full, Vector2.One, 0, visitor);
    }

    public static List<UiNode> Collect(World world)
    {
        var list = new List<UiNode>();
        Walk(world, list.Add);
        return list;
    }

    private static void Visit(SceneObject o, Rect rect, Rect clip, Vector2 scale, float rotation, IUiVisitor visitor)
    {
        var own = new Vector2(scale.x * o.transform.localScale.x, scale.y * o.transform.localScale.y);
        rotation += o.transform.localRotationZ;
        if (o.GetComponent<ClipMask>() != null) clip = clip.Intersect(rect);
        visitor.Visit(new UiNode(o, rect, clip, rotation));

        var layout = o.GetComponent<LayoutGroup>();
        var scroll = o.Parent?.GetComponent<ScrollView>();
        // Indexed: the children are a list behind an interface, whose enumerator would be garbage.
        var children = o.Children;
        float cursor = 0;
        int active = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.activeSelf || c.IsDestroyed) continue;
            Rect r = layout != null ? layout.PlaceNext(c, active++, ref cursor, rect, own) : c.transform.ComputeRect(rect, own);
            if (scroll != null && c.name == "Content" && o.name == "Viewport")
            {
                var h = VerticalLayout.PreferredHeightOf(c) * own.y;
                // Content hangs from the top of the viewport and moves up as the list scrolls.
                r = new Rect(r.x, rect.yMax - h + scroll.scrollOffset * own.y, r.width, h);
            }
            Visit(c, r, clip, own, rotation, visitor);
        }
    }

    /// <summary>
    /// The button a tap at a canvas point reaches: the topmost active graphic that catches taps decides,
    /// and the tap goes to the nearest button on it or above it. A graphic without a button (a
    /// full-screen blocker) swallows the tap.
    /// </summary>
    public static Button? HitTest(World world, Vector2 point) => HitTest(Collect(world), point);

    public static Button? HitTest(List<UiNode> nodes, Vector2 point)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Rect.Contains(point) || !n.Clip.Contains(point)) continue;
            var g = n.Target.GetComponent<Graphic>();
            if (g == null || !g.raycastTarget) continue;
            for (var o = n.Target; o != null; o = o.Parent)
            {
                var b = o.GetComponent<Button>();
                if (b != null) return b.interactable ? b : null;
            }
            return null;
        }
        return null;
    }

    /// <summary>The scrolling list under a canvas point, if any.</summary>
    public static ScrollView? ScrollAt(List<UiNode> nodes, Vector2 point)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Rect.Contains(point) || !n.Clip.Contains(point)) continue;
            for (var o = n.Target; o != null; o = o.Parent)
            {
                var s = o.GetComponent<ScrollView>();
                if (s != null) return s;
            }
            var g = n.Target.GetComponent<Graphic>();
            if (g != null && g.raycastTarget) return null;
        }
        return null;
    }

    /// <summary>Where an object lies on the canvas as drawn, or null when it is not visible.</summary>
    public static UiNode? Locate(World world, SceneObject target)
    {
        foreach (var n in Collect(world))
            if (n.Target == target) return n;
        return null;
    }

    /// <summary>The middle of the part of an object that is drawn inside its clip, or null when none is.</summary>
    public static Vector2? VisibleCenter(World world, SceneObject target)
    {
        if (Locate(world, target) is not UiNode n) return null;
        var visible = n.Rect.Intersect(n.Clip);
        return visible.width > 0 && visible.height > 0 ? visible.center : null;
    }

    private sealed class ActionVisitor(Action<UiNode> visit) : IUiVisitor
    {
        public void Visit(in UiNode node) => visit(node);
    }
}
