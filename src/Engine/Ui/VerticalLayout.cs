namespace KvzTower.Engine;

/// <summary>Stacks active children from the top, each stretched to the width and keeping its height.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public float spacing { get; set; }
    /// <summary>When set, the object's own height follows its children (content of a scrolling list).</summary>
    public bool fitHeight { get; set; } = true;

    internal static float PreferredHeightOf(SceneObject o)
    {
        var text = o.GetComponent<Text>();
        if (text != null && text.fitHeight) return text.PreferredHeight;
        var v = o.GetComponent<VerticalLayout>();
        if (v != null && v.fitHeight) return v.ContentHeight(o);
        return o.transform.sizeDelta.y;
    }

    internal float ContentHeight(SceneObject self)
    {
        float h = paddingTop + paddingBottom;
        int n = 0;
        var children = self.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.activeSelf || c.IsDestroyed) continue;
            h += PreferredHeightOf(c) * c.transform.localScale.y;
            n++;
        }
        return h + Math.Max(0, n - 1) * spacing;
    }

    // The cursor is the height taken by the children above.
    internal override Rect PlaceNext(SceneObject child, int activeIndex, ref float cursor, Rect parentRect, Vector2 scale)
    {
        float y = parentRect.yMax - paddingTop * scale.y - cursor;
        float h = PreferredHeightOf(child) * child.transform.localScale.y * scale.y;
        cursor += h + spacing * scale.y;
        return new Rect(parentRect.x + paddingLeft * scale.x, y - h, parentRect.width - (paddingLeft + paddingRight) * scale.x, h);
    }
}
