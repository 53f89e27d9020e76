namespace KvzTower.Engine;

/// <summary>
/// Placement of a scene object inside its parent's rectangle, in canvas pixels with y up:
/// anchors (fractions of the parent), a pivot (fraction of the own size), the pivot's offset from the
/// anchors, the size beyond the anchors, a local scale and a rotation about the axis facing the viewer.
/// </summary>
public sealed class RectTransform
{
    /// <summary>Canvas pixels per scene unit (a 1920-pixel-high canvas is 19.2 units high).</summary>
    public const float PixelsPerUnit = 100f;

    private readonly SceneObject owner;

    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; } = Vector2.Zero;
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    public Vector3 localScale { get; set; } = Vector3.One;
    /// <summary>Rotation in degrees, counter-clockwise for positive angles.</summary>
    public float localRotationZ { get; set; }

    internal RectTransform(SceneObject owner) => this.owner = owner;

    public SceneObject gameObject => owner;
    public RectTransform? parent => owner.Parent?.transform;
    public int childCount => owner.Children.Count;
    public RectTransform GetChild(int i) => owner.Children[i].transform;
    public RectTransform? Find(string path) => owner.Find(path)?.transform;

    public Vector3 localPosition
    {
        get => new(anchoredPosition.x, anchoredPosition.y, 0);
        set => anchoredPosition = new Vector2(value.x, value.y);
    }

    /// <summary>Local rotation as Euler angles; only z is used by the UI.</summary>
    public Vector3 localEulerAngles
    {
        get => new(0, 0, localRotationZ);
        set => localRotationZ = value.z;
    }

    /// <summary>Moves the object by a distance in scene units along its own axes.</summary>
    public void Translate(Vector3 delta)
    {
        var s = ParentWorldScale();
        anchoredPosition = new Vector2(
            anchoredPosition.x + delta.x * PixelsPerUnit / Math.Max(1e-6f, s.x),
            anchoredPosition.y + delta.y * PixelsPerUnit / Math.Max(1e-6f, s.y));
    }

    /// <summary>The pivot's position in the world, in scene units.</summary>
    public Vector3 position
    {
        get
        {
            var r = GetWorldRect();
            return new Vector3((r.x + r.width * pivot.x) / PixelsPerUnit, (r.y + r.height * pivot.y) / PixelsPerUnit, 0);
        }
    }

    /// <summary>Cumulative scale of the parents.</summary>
    public Vector2 ParentWorldScale()
    {
        float sx = 1, sy = 1;
        for (var p = owner.Parent; p != null; p = p.Parent)
        {
            sx *= p.transform.localScale.x;
            sy *= p.transform.localScale.y;
        }
        return new Vector2(sx, sy);
    }

    /// <summary>The rectangle this object covers inside a parent rectangle.</summary>
    public Rect ComputeRect(Rect parentRect, Vector2 parentScale)
    {
        float ax0 = parentRect.x + parentRect.width * anchorMin.x;
        float ay0 = parentRect.y + parentRect.height * anchorMin.y;
        float ax1 = parentRect.x + parentRect.width * anchorMax.x;
        float ay1 = parentRect.y + parentRect.height * anchorMax.y;
        float sx = parentScale.x * localScale.x, sy = parentScale.y * localScale.y;
        float w = ((ax1 - ax0) / Math.Max(1e-6f, parentScale.x) + sizeDelta.x) * sx;
        float h = ((ay1 - ay0) / Math.Max(1e-6f, parentScale.y) + sizeDelta.y) * sy;
        float px = ax0 + (ax1 - ax0) * pivot.x + anchoredPosition.x * parentScale.x;
        float py = ay0 + (ay1 - ay0) * pivot.y + anchoredPosition.y * parentScale.y;
        return new Rect(px - w * pivot.x, py - h * pivot.y, w, h);
    }

    /// <summary>The rectangle of this object on the canvas, layout groups included.</summary>
    public Rect GetWorldRect()
    {
        var p = owner.Parent;
        if (p == null) return RootRect();
        var parentRect = p.transform.GetWorldRect();
        var parentScale = p.transform.ParentWorldScale();
        parentScale = new Vector2(parentScale.x * p.transform.localScale.x, parentScale.y * p.transform.localScale.y);
        var layout = p.GetComponent<LayoutGroup>();
        if (layout != null && owner.activeSelf)
        {
            var cell = layout.GetChildRect(p, owner, parentRect, parentScale);
            if (cell is Rect c) return c;
        }
        return ComputeRect(parentRect, parentScale);
    }

    internal Rect RootRect()
    {
        var canvasSize = World.Current.CanvasSize;
        var full = new Rect(0, 0, canvasSize.x, canvasSize.y);
        // A canvas root always covers the whole reference canvas.
        if (owner.GetComponent<Canvas>() != null) return full;
        return ComputeRect(full, Vector2.One);
    }

    /// <summary>Sets the anchors so that the object stretches over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    internal void CopyFrom(RectTransform o)
    {
        anchorMin = o.anchorMin; anchorMax = o.anchorMax; pivot = o.pivot;
        anchoredPosition = o.anchoredPosition; sizeDelta = o.sizeDelta;
        localScale = o.localScale; localRotationZ = o.localRotationZ;
    }
}
