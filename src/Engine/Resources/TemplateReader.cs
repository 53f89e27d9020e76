/*
 * Parses template JSON and walks it depth first, so that each node becomes one detached
 * SceneObject. Read opens the document and hands its root to ReadNode, which checks the node,
 * creates the object, applies placement, attaches widgets and then calls itself for the children.
 * The small helpers at the end convert single values and supply defaults for missing ones. The
 * node's path is passed down the recursion so that a FormatException can say where the template is
 * wrong. Nothing is kept between calls: the two static tables are just read, and a failure
 * abandons the whole tree.
 */
using System.Text.Json;

namespace KvzTower.Engine;

/// <summary>
/// Builds a detached tree of scene objects from a window template file. A node is an object with
/// "name", optional "active", placement ("anchor" preset or "anchorMin"/"anchorMax", "pivot", "pos",
/// "size", "scale", "rot"), widgets ("image", "text", "button", "canvas", "scaler", "camera", "grid",
/// "vlayout", "scroll", "clip", "audio") and "children". Unknown members are refused so that a typing
/// slip in a template shows at once. docs/templates.md describes every member.
/// </summary>
public static class TemplateReader
{
    /// <summary>
    /// Anchors are fractions of the parent with y up, so y = 1 is the top edge. The flag clears the
    /// default size and is set for "stretch" alone. The edge presets keep RectTransform's default
    /// sizeDelta of (100, 100), which is added to the anchored span: "topstretch" needs a "size"
    /// such as [0, 80] to be exactly as wide as its parent.
    /// </summary>
    private static readonly Dictionary<string, (Vector2 min, Vector2 max, bool stretch)> Anchors = new()
    {
        ["center"] = (new(0.5f, 0.5f), new(0.5f, 0.5f), false),
        ["top"] = (new(0.5f, 1), new(0.5f, 1), false),
        ["bottom"] = (new(0.5f, 0), new(0.5f, 0), false),
        ["left"] = (new(0, 0.5f), new(0, 0.5f), false),
        ["right"] = (new(1, 0.5f), new(1, 0.5f), false),
        ["topleft"] = (new(0, 1), new(0, 1), false),
        ["topright"] = (new(1, 1), new(1, 1), false),
        ["bottomleft"] = (new(0, 0), new(0, 0), false),
        ["bottomright"] = (new(1, 0), new(1, 0), false),
        ["stretch"] = (new(0, 0), new(1, 1), true),
        ["topstretch"] = (new(0, 1), new(1, 1), false),
        ["bottomstretch"] = (new(0, 0), new(1, 0), false),
        ["leftstretch"] = (new(0, 0), new(0, 1), false),
        ["rightstretch"] = (new(1, 0), new(1, 1), false),
    };

    /// <summary>
    /// A member that ReadNode looks up must also be listed here, or nodes using it are refused.
    /// Matching is case-sensitive and covers a node's own members, not those inside a widget's
    /// object. "comment" is accepted and then ignored.
    /// </summary>
    private static readonly HashSet<string> NodeMembers = new()
    {
        "name", "active", "anchor", "anchorMin", "anchorMax", "pivot", "pos", "size", "scale", "rot",
        "image", "text", "button", "canvas", "scaler", "camera", "grid", "vlayout", "scroll", "clip", "audio",
        "children", "comment",
    };

    public static SceneObject Read(string json, ResourceStore resources)
    {
        // The parsed elements are valid until the document is disposed on return, so ReadNode must
        // copy values out and keep no JsonElement in the tree.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return ReadNode(doc.RootElement, resources, "");
    }

    private static SceneObject ReadNode(JsonElement e, ResourceStore res, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"a node under '{parentPath}' is not an object");
        // A missing name is an error, while a JSON null becomes an empty name.
        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : throw new FormatException($"a node under '{parentPath}' has no name");
        // The path serves error messages: "Hp" under "Up" gives "Up/Hp".
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        foreach (var p in e.EnumerateObject())
            if (!NodeMembers.Contains(p.Name)) throw new FormatException($"'{path}': unknown member '{p.Name}'");

        // A detached object stays out of the running scene's roots, and the calls below raise no
        // script events because IsInScene is false for it.
        var o = SceneObject.CreateDetached(name);
        var t = o.transform;
        // The preset comes first so that the explicit members below can override it. For example,
        // "stretch" with "size" [-20, -20] and a centred pivot leaves a margin of 10 on each side.
        if (e.TryGetProperty("anchor", out var a))
        {
            var key = a.GetString() ?? "";
            if (!Anchors.TryGetValue(key, out var preset)) throw new FormatException($"'{path}': unknown anchor '{key}'");
            t.anchorMin = preset.min;
            t.anchorMax = preset.max;
            // Without this the default sizeDelta would be added to the parent's size, making a
            // child of an unscaled 1080-wide parent 1180 wide.
            if (preset.stretch) t.sizeDelta = Vector2.Zero;
        }
        if (e.TryGetProperty("anchorMin", out var amin)) t.anchorMin = Vec(amin, path);
        if (e.TryGetProperty("anchorMax", out var amax)) t.anchorMax = Vec(amax, path);
        if (e.TryGetProperty("pivot", out var pv)) t.pivot = Vec(pv, path);
        if (e.TryGetProperty("pos", out var pos)) t.anchoredPosition = Vec(pos, path);
        if (e.TryGetProperty("size", out var size)) t.sizeDelta = Vec(size, path);
        if (e.TryGetProperty("scale", out var sc)) { var v = Vec(sc, path); t.localScale = new Vector3(v.x, v.y, 1); }
        if (e.TryGetProperty("rot", out var rot)) t.localRotationZ = rot.GetSingle();

        // The member's presence attaches the component, whatever its value: the value helpers
        // return their defaults when the element is not an object.
        if (e.TryGetProperty("canvas", out var cv))
            o.AddComponentInstance(new Canvas { sortingOrder = Int(cv, "order", 0) });
        // Unlike the canvas, this value must be an object, since TryGetProperty throws
        // InvalidOperationException on other kinds. The same holds for "grid" and "vlayout".
        if (e.TryGetProperty("scaler", out var sl))
            o.AddComponentInstance(new CanvasScaler
            {
                referenceResolution = sl.TryGetProperty("ref", out var r) ? Vec(r, path) : new Vector2(1080, 1920),
                matchWidthOrHeight = Float(sl, "match", 0),
            });
        if (e.TryGetProperty("camera", out var cam))
            o.AddComponentInstance(new Camera
            {
                orthographicSize = Float(cam, "size", 9.6f),
                backgroundColor = ColorOf(cam, "clear", Color.Black, path),
                isMain = Bool(cam, "main", false),
                cullingMask = Int(cam, "cullingMask", -1),
            });
        if (e.TryGetProperty("image", out var im))
        {
            var img = new Image
            {
                color = ColorOf(im, "color", Color.White, path),
                raycastTarget = Bool(im, "raycast", true),
                fillAmount = Float(im, "fill", 1),
                fillMethod = Str(im, "fillMethod", "none") == "horizontal" ? ImageFill.Horizontal : ImageFill.None,
                outlineColor = ColorOf(im, "outline", Color.Clear, path),
                outlineWidth = Float(im, "outlineWidth", 0),
                cornerRadius = Float(im, "radius", 0),
                preserveAspect = Bool(im, "preserveAspect", false),
            };
            var sp = Str(im, "sprite", "");
            // A missing, null or empty name leaves the image without a sprite, but a name the
            // store cannot resolve ends the read.
            if (sp.Length > 0)
                img.sprite = res.LoadSprite(sp) ?? throw new FormatException($"'{path}': no sprite at '{sp}'");
            o.AddComponentInstance(img);
        }
        if (e.TryGetProperty("text", out var tx))
        {
            // The name must match a TextAnchor member including its case, as in "UpperLeft".
            var alignName = Str(tx, "align", nameof(TextAnchor.UpperLeft));
            if (!Enum.TryParse<TextAnchor>(alignName, out var align)) throw new FormatException($"'{path}': unknown alignment '{alignName}'");
            o.AddComponentInstance(new Text
            {
                text = Str(tx, "text", ""),
                fontSize = Int(tx, "size", 40),
                color = ColorOf(tx, "color", Color.White, path),
                alignment = align,
                richText = Bool(tx, "rich", true),
                fitHeight = Bool(tx, "fit", false),
                shadowColor = ColorOf(tx, "shadow", Color.Clear, path),
                raycastTarget = Bool(tx, "raycast", false),
                role = Str(tx, "role", "") is { Length: > 0 } role ? role : null,
            });
        }
        if (e.TryGetProperty("button", out var bt))
            o.AddComponentInstance(new Button { interactable = Bool(bt, "interactable", true) });
        if (e.TryGetProperty("grid", out var gr))
        {
            var g = new GridLayout
            {
                cellSize = gr.TryGetProperty("cell", out var cell) ? Vec(cell, path) : new Vector2(96, 96),
                spacing = gr.TryGetProperty("spacing", out var spc) ? Vec(spc, path) : Vector2.Zero,
                columns = Int(gr, "columns", 11),
            };
            Padding(gr, g, path);
            o.AddComponentInstance(g);
        }
        if (e.TryGetProperty("vlayout", out var vl))
        {
            var v = new VerticalLayout { spacing = Float(vl, "spacing", 0), fitHeight = Bool(vl, "fit", true) };
            Padding(vl, v, path);
            o.AddComponentInstance(v);
        }
        if (e.TryGetProperty("scroll", out var scr))
            o.AddComponentInstance(new ScrollView { followTail = Bool(scr, "followTail", false) });
        // Here the value decides: the mask is added for a literal true, not for false or an
        // object.
        if (e.TryGetProperty("clip", out var clip) && clip.ValueKind == JsonValueKind.True)
            o.AddComponentInstance(new ClipMask());
        if (e.TryGetProperty("audio", out var au))
            o.AddComponentInstance(new AudioSource
            {
                clipName = Str(au, "clip", ""),
                loop = Bool(au, "loop", true),
                volume = Float(au, "volume", 0.6f),
                playOnAwake = Bool(au, "playOnAwake", false),
            });
        // In a detached tree this just records the flag, which Instantiate later copies.
        if (e.TryGetProperty("active", out var act)) o.SetActive(act.GetBoolean());

        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new FormatException($"'{path}': children is not an array");
            // Each child's subtree is complete before it is attached, and array order becomes
            // sibling order.
            foreach (var c in ch.EnumerateArray()) ReadNode(c, res, path).SetParent(o);
        }
        return o;
    }

    /// <summary>
    /// Without "padding" the group keeps its own values. Otherwise four numbers are required: [10,
    /// 20, 5, 0] means left 10, right 20, top 5, bottom 0.
    /// </summary>
    private static void Padding(JsonElement e, LayoutGroup g, string path)
    {
        if (!e.TryGetProperty("padding", out var p)) return;
        var v = p.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (v.Length != 4) throw new FormatException($"'{path}': padding needs [left, right, top, bottom]");
        (g.paddingLeft, g.paddingRight, g.paddingTop, g.paddingBottom) = (v[0], v[1], v[2], v[3]);
    }

    private static Vector2 Vec(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException($"'{path}': expected [x, y]");
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }

    /// <summary>
    /// The default covers a missing member only. A present value of the wrong kind, null included,
    /// throws from JsonElement without the node's path.
    /// </summary>
    private static int Int(JsonElement e, string name, int def) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.GetInt32() : def;
    private static float Float(JsonElement e, string name, float def) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.GetSingle() : def;
    private static bool Bool(JsonElement e, string name, bool def) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.GetBoolean() : def;
    /// <summary>
    /// Unlike the numeric and boolean helpers, this one also turns JSON null into the default.
    /// </summary>
    private static string Str(JsonElement e, string name, string def) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.GetString() ?? def : def;

    /// <summary>
    /// Missing, null and empty all give the default, while text that does not parse is an error.
    /// </summary>
    private static Color ColorOf(JsonElement e, string name, Color def, string path)
    {
        var s = Str(e, name, "");
        if (s.Length == 0) return def;
        return Color.TryParseHex(s, out var c) ? c : throw new FormatException($"'{path}': '{s}' is not a colour");
    }
}
