/*
 * Compares two draw lists of one small scene, taken before and after a change, through
 * ChangedParts.Find. Find answers true with the rectangles to draw again, which may be none, or
 * false with an empty list when the whole frame must be drawn. The tests judge those rectangles by
 * ChangedParts.Reach, the area a single draw call can touch, which has a test of its own here.
 * Each test builds its own world, edits objects by name, steps the host and then takes the next
 * frame.
 */
using KvzTower.Engine;

namespace Engine.Tests;

/// <summary>Where a frame differs from the one on screen: the parts a window keeping its picture draws again.</summary>
public class ChangedPartsTests
{
    // A 1080 x 1920 window over a canvas of the same size: window pixels are canvas pixels, y down.
    private const string Screen = """
    {
      "name": "Screen", "canvas": { "order": 1 },
      "children": [
        { "name": "Camera", "anchor": "stretch", "camera": { "clear": "#203040", "main": true } },
        { "name": "Back", "anchor": "stretch", "image": { "color": "#101010" } },
        { "name": "A", "anchor": "center", "pos": [-300, 600], "size": [100, 100], "image": { "sprite": "Sprite/Tall" } },
        { "name": "B", "anchor": "center", "pos": [300, 600], "size": [100, 100], "image": { "sprite": "Sprite/Tall" } },
        { "name": "C", "anchor": "center", "pos": [-300, -600], "size": [100, 100], "image": { "color": "#00ff00" } },
        { "name": "D", "anchor": "center", "pos": [300, -600], "size": [100, 100], "image": { "color": "#0000ff" } },
        { "name": "Knob", "anchor": "center", "pos": [0, 300], "size": [200, 80],
          "image": { "color": "#8080ff", "radius": 20, "outline": "#ffffff", "outlineWidth": 12 } },
        { "name": "Bar", "anchor": "center", "pos": [0, 0], "size": [300, 40], "image": { "color": "#ff0000" } },
        { "name": "Label", "anchor": "center", "pos": [0, -300], "size": [400, 40],
          "text": { "text": "Hello", "fontSize": 40, "shadow": "#000000" } },
        { "name": "Window", "anchor": "center", "pos": [0, -800], "size": [200, 100], "clip": true,
          "children": [ { "name": "Inside", "anchor": "center", "size": [60, 60], "image": { "color": "#ffff00" } } ] }
      ]
    }
    """;

    /// <summary>
    /// Borrows the builder that also writes the 20 x 40 picture behind "Sprite/Tall". The caller
    /// owns the returned world and must dispose it.
    /// </summary>
    private static (TestWorld t, SceneObject root) Build() => DrawListTests.Build(Screen);

    /// <summary>
    /// Makes a new list on each call, because Build refills the list it is called on: with a shared
    /// one, before and after would be the same frame.
    /// </summary>
    private static DrawList Frame(TestWorld t)
    {
        var list = new DrawList();
        list.Build(t.World, FixedPitchFont.Instance);
        return list;
    }

    /// <summary>
    /// Joins the reaches of all calls an object makes, such as Knob's rectangle and its outline.
    /// Aggregate throws on an empty sequence, so the object must be drawn in the given list.
    /// Children count under their own names.
    /// </summary>
    private static Rect ReachOf(DrawList list, string name) =>
        list.Commands.ToArray().Where(c => c.Source.name == name).Select(c => ChangedParts.Reach(c, list.WindowWidth, list.WindowHeight))
            .Aggregate((a, b) => Union(a, b));

    /// <summary>
    /// The smallest rectangle around both, including any gap: x 0 to 10 joined with x 30 to 40
    /// gives 0 to 40.
    /// </summary>
    private static Rect Union(Rect a, Rect b)
    {
        float x0 = Math.Min(a.x, b.x), y0 = Math.Min(a.y, b.y);
        return new Rect(x0, y0, Math.Max(a.xMax, b.xMax) - x0, Math.Max(a.yMax, b.yMax) - y0);
    }

    /// <summary>
    /// Shared edges count as inside, so a rectangle holds itself.
    /// </summary>
    private static bool Holds(Rect outer, Rect inner) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    /// <summary>
    /// Offsets are in canvas points, where y grows upwards, unlike the window rectangles compared
    /// elsewhere. The name may be a path such as "Window/Inside".
    /// </summary>
    private static void Move(SceneObject root, string name, float dx, float dy)
    {
        var rt = root.Find(name)!.transform;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.x + dx, rt.anchoredPosition.y + dy);
    }

    /// <summary>
    /// Each key must match a case in Change word for word. An unknown key would change nothing, and
    /// the test would then fail on its empty list of parts.
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        // what changes, the objects whose pictures change
        { "a sprite's tint", ["A"] },
        { "a picture moved", ["A"] },
        { "two far apart", ["A", "D"] },
        { "an outline's colour", ["Knob"] },
        { "a text", ["Label"] },
        { "a bar turned", ["Bar"] },
        { "a clipped picture moved past its clip", ["Inside"] },
    };

    private static void Change(SceneObject root, string what)
    {
        switch (what)
        {
            case "a sprite's tint": root.Find("A")!.GetComponent<Image>()!.color = new Color(1, 0, 0, 1); break;
            // A is 100 wide, so it goes from x -350..-250 to -200..-100. The two places do not
            // touch, and both need drawing: the old one to uncover the background, the new one to
            // show the picture.
            case "a picture moved": Move(root, "A", 150, -40); break;
            case "two far apart":
                root.Find("A")!.GetComponent<Image>()!.color = new Color(1, 0, 0, 1);
                root.Find("D")!.GetComponent<Image>()!.color = new Color(1, 0, 0, 1);
                break;
            case "an outline's colour": root.Find("Knob")!.GetComponent<Image>()!.outlineColor = new Color(1, 0, 0, 1); break;
            case "a text": root.Find("Label")!.GetComponent<Text>()!.text = "Hello there"; break;
            case "a bar turned": root.Find("Bar")!.transform.localRotationZ = 90; break;
            // Inside is 60 wide, so after the move it spans 90 to 150 from the middle of Window,
            // whose clip ends at 100. Only a strip of 10 stays visible.
            case "a clipped picture moved past its clip": Move(root, "Window/Inside", 120, 0); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_drawn_again_where_it_was_and_where_it_is_and_nowhere_near_what_stayed(string what, string[] changed)
    {
        var (t, root) = Build();
        // A deconstruction cannot declare a using variable, so this second name is what disposes
        // the world.
        using var _t = t;
        var before = Frame(t);
        Change(root, what);
        t.Host.Step();
        var after = Frame(t);
        var parts = new List<Rect>();

        // The newer frame goes first. False would mean that the whole window is to be drawn, which
        // none of these changes should cause.
        Assert.True(ChangedParts.Find(after, before, parts), $"{what}: drawn whole");
        Assert.NotEmpty(parts);
        foreach (var name in changed)
            foreach (var (list, when) in new[] { (before, "before"), (after, "after") })
            {
                // One single part has to hold the object's whole reach; being covered by several
                // parts together does not count.
                var reach = ReachOf(list, name);
                Assert.True(parts.Any(p => Holds(p, reach)), $"{what}: {name} {when} at {reach} lies outside the parts {string.Join(", ", parts)}");
            }
        // What did not change, and lies away from what did, is left as it is on screen.
        foreach (var name in new[] { "A", "B", "C", "D", "Knob", "Bar", "Label" }.Except(changed))
        {
            // The later frame is enough here, since these objects were not touched. Back is left
            // out of the names because it fills the canvas and lies under every change.
            var reach = ReachOf(after, name);
            // A neighbour that meets the changed object's old or new place may rightly be drawn
            // again, so it proves nothing.
            if (changed.Any(c => ChangedParts.Overlap(ReachOf(after, c), reach) || ChangedParts.Overlap(ReachOf(before, c), reach))) continue;
            Assert.False(parts.Any(p => ChangedParts.Overlap(p, reach)), $"{what}: {name} at {reach} is drawn again in {string.Join(", ", parts)}");
        }
    }

    [Fact]
    public void What_a_call_reaches_covers_what_drawing_libraries_draw_beside_its_area()
    {
        var (t, root) = Build();
        using var _t = t;
        var list = Frame(t);
        // Both helpers read the variable list at the time of the call, so after list is reassigned
        // below they look at the new frame. Single throws unless the object makes exactly one call
        // of that kind.
        DrawCommand One(string name, DrawKind kind) => list.Commands.ToArray().Single(c => c.Source.name == name && c.Kind == kind);
        Rect Reach(in DrawCommand c) => ChangedParts.Reach(c, list.WindowWidth, list.WindowHeight);

        // A rounded outline is drawn outside its edge by its width.
        var outline = One("Knob", DrawKind.Outline);
        var a = outline.Area;
        // With a width of 12, Knob's 200 x 80 outline must reach at least 224 x 104.
        Assert.True(Holds(Reach(outline), new Rect(a.x - outline.LineWidth, a.y - outline.LineWidth, a.width + 2 * outline.LineWidth, a.height + 2 * outline.LineWidth)));

        // A text's shadow lies a glyph pixel right and down; its bold copy another.
        var text = One("Label", DrawKind.Text);
        Assert.True(Holds(Reach(text), text.Area with { width = text.Area.width + 2 * text.GlyphScale, height = text.Area.height + text.GlyphScale }));

        // A 300 x 40 bar turned a quarter stands 40 wide and 300 tall about its middle.
        root.Find("Bar")!.transform.localRotationZ = 90;
        t.Host.Step();
        list = Frame(t);
        var bar = One("Bar", DrawKind.Rectangle);
        var turned = Reach(bar);
        Assert.True(Holds(turned, new Rect(bar.Pivot.x - 20, bar.Pivot.y - 150, 40, 300)), $"{turned}");
        // Holding the turned bar is not enough, as an oversized reach would pass too. The limit of
        // 60 leaves some margin around the 40 but rules out the unturned 300.
        Assert.True(turned.width < 60, $"{turned} is as wide as the bar unturned");

        // A picture half outside its clip reaches no further than the clip.
        Move(root, "Window/Inside", 120, 0);
        t.Host.Step();
        list = Frame(t);
        var inside = One("Inside", DrawKind.Rectangle);
        Assert.True(Holds(inside.Clip, Reach(inside)), $"{Reach(inside)} leaves the clip {inside.Clip}");
        // In the window, Inside spans x 630 to 690 and its clip ends at 640, so the reach must be
        // cut below the full 60 without vanishing.
        Assert.True(Reach(inside).width is > 0 and < 60);
    }

    public static TheoryData<string> WholeFrames => new()
    {
        "nothing but the window's size",
        "the clear colour",
        "a picture shown that was hidden",
        "most of the window",
    };

    [Theory]
    [MemberData(nameof(WholeFrames))]
    public void Changes_beyond_a_few_calls_draw_the_whole_frame(string what)
    {
        var (t, root) = Build();
        using var _t = t;
        // C is hidden before the first frame in all cases, so that one of them can show it and add
        // a call the earlier frame lacks.
        root.Find("C")!.SetActive(false);
        t.Host.Step();
        var before = Frame(t);
        switch (what)
        {
            // Nothing in the scene is touched; the different window width alone must rule out
            // drawing in parts.
            case "nothing but the window's size": t.World.ScreenWidth = 1000; break;
            case "the clear colour": root.Find("Camera")!.GetComponent<Camera>()!.backgroundColor = new Color(1, 0, 0, 1); break;
            case "a picture shown that was hidden": root.Find("C")!.SetActive(true); break;
            // Back is stretched over the canvas, so this one changed call reaches across the whole
            // window.
            case "most of the window": root.Find("Back")!.GetComponent<Image>()!.color = new Color(0.2f, 0.2f, 0.2f, 1); break;
        }
        t.Host.Step();
        // Starts with a leftover rectangle, so the empty list below proves that Find clears it
        // even when it answers false.
        var parts = new List<Rect> { new(1, 2, 3, 4) };

        Assert.False(ChangedParts.Find(Frame(t), before, parts));
        Assert.Empty(parts);
    }

    [Fact]
    public void Nothing_changed_is_no_part_and_many_small_changes_are_joined_into_a_few_that_hold_them_all()
    {
        var (t, root) = Build();
        using var _t = t;
        var before = Frame(t);
        var parts = new List<Rect>();
        // True with no parts means there is nothing to draw, while false with no parts means draw
        // everything. Callers have to look at the answer and not just the list.
        Assert.True(ChangedParts.Find(Frame(t), before, parts));
        Assert.Empty(parts);

        // Ten small pictures apart from each other, each changing colour.
        var names = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            var dot = new SceneObject("Dot" + i);
            dot.SetParent(root);
            dot.transform.sizeDelta = new Vector2(20, 20);
            // Each dot is 20 wide and lies 100 further right and 100 further down than the last,
            // leaving gaps of 80 on both axes.
            dot.transform.anchoredPosition = new Vector2(-450 + i * 100, 450 - i * 100);
            dot.AddComponent<Image>().color = Color.White;
            names.Add(dot.name);
        }
        t.Host.Step();
        // Taken again now that the dots are shown. Against the earlier frame the added pictures
        // themselves would count, not just their new colour.
        before = Frame(t);
        foreach (var name in names) root.Find(name)!.GetComponent<Image>()!.color = new Color(1, 0, 0, 1);
        t.Host.Step();
        var after = Frame(t);

        Assert.True(ChangedParts.Find(after, before, parts));
        Assert.InRange(parts.Count, 1, ChangedParts.MostParts);
        foreach (var name in names)
            Assert.True(parts.Any(p => Holds(p, ReachOf(after, name))), $"{name} at {ReachOf(after, name)} lies outside {string.Join(", ", parts)}");
        // Compares each pair once and never a part with itself. Parts must be disjoint, so no
        // pixel is drawn again by two of them.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(ChangedParts.Overlap(parts[i], parts[j]), $"{parts[i]} and {parts[j]} overlap");
    }
}
