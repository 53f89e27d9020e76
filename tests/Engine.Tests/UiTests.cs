/*
 * Runs the engine's UI in a headless test world and checks taps, keys, clipping, grid layout,
 * copying, destruction, template loading and rich text. Tests on the shared panel call Build,
 * which starts a world, registers the template and puts one copy on the screen; they then send
 * input through the host or World.Input and count button clicks. Queued input takes effect when
 * the host steps a frame, so clicks are counted after a step, except for Press, which acts inside
 * the call. The rich text tests need no world, as they hand strings straight to RichText.
 */
using KvzTower.Engine;

namespace Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Positions count from the bottom left of a 1080 by 1920 canvas, y upward. Ok is centred at
    /// (540, 960 - 200) = (540, 760) and covers x 390 to 690 and y 700 to 820, so tests aim at that
    /// point. Mask and Cell start inactive: tests switch Mask on to block taps, and Cell is the
    /// pattern that grid copies are made from.
    /// </summary>
    private const string Panel = """
    {
      "name": "Panel", "canvas": {},
      "children": [
        { "name": "Bg", "anchor": "stretch", "image": { "color": "#202030" } },
        { "name": "Ok", "anchor": "center", "pos": [0, -200], "size": [300, 120], "image": {}, "button": {},
          "children": [ { "name": "Label", "anchor": "stretch", "text": { "text": "OK", "align": "MiddleCenter" } } ] },
        { "name": "Grid", "anchor": "top", "pivot": [0.5, 1], "size": [330, 330], "grid": { "cell": [30, 30], "columns": 11 },
          "children": [ { "name": "Cell", "active": false, "size": [30, 30], "image": {}, "button": {} } ] },
        { "name": "Mask", "anchor": "stretch", "active": false, "image": { "color": "#00000001" } }
      ]
    }
    """;

    /// <summary>
    /// The caller owns the returned world and must dispose it. A tuple cannot itself be declared
    /// with using, hence the separate "using var _ = t" in the tests.
    /// </summary>
    private static (TestWorld t, SceneObject root) Build()
    {
        var t = TestWorld.Build().Start();
        t.AddTemplate("UI/Panel", Panel);
        var root = SceneObject.Instantiate(Resources.LoadTemplate("UI/Panel")!);
        return (t, root);
    }

    [Fact]
    public void A_tap_reaches_the_button_under_it_and_an_active_blocker_in_front_keeps_it_away()
    {
        var (t, root) = Build();
        using var _ = t;
        int clicks = 0;
        root.Find("Ok")!.GetComponent<Button>()!.AddListener(() => clicks++);

        t.Host.Tap("Panel(Clone)/Ok");          // through the label, which does not catch taps
        t.Host.TapAt(new Vector2(50, 50));      // on the background: no button there
        Assert.Equal(1, clicks);

        root.Find("Mask")!.SetActive(true);     // nearly transparent, still in front
        t.Host.TapAt(new Vector2(540, 760));
        Assert.Equal(1, clicks);

        // With the mask off again the same point lies on Ok, so only interactable = false can hold
        // this click back.
        root.Find("Mask")!.SetActive(false);
        root.Find("Ok")!.GetComponent<Button>()!.interactable = false;
        t.Host.TapAt(new Vector2(540, 760));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Each_key_goes_to_the_target_once_in_the_order_pressed_after_the_frame_s_taps_and_a_failing_one_costs_only_itself()
    {
        var (t, root) = Build();
        using var _ = t;
        // The exception thrown for Tab below ends up in the log as an error, so it is announced
        // beforehand.
        t.ExpectError("a broken key");
        var seen = new List<string>();
        root.Find("Ok")!.GetComponent<Button>()!.AddListener(() => seen.Add("tap"));
        var input = t.World.Input;
        input.KeyPressed(Key.M);
        t.Host.Step(); // no target yet: the key is dropped, not kept for later
        // The throw happens while the argument is worked out, before Add runs, so Tab leaves no
        // entry in the list.
        input.KeyTarget = k => seen.Add(k == Key.Tab ? throw new InvalidOperationException("a broken key") : k.ToString());

        // B is pressed twice within one frame but is handed over once, at its first place. The
        // pad's A button arrives as Enter, and the tap, though queued last, is handled before the
        // keys.
        input.KeyPressed(Key.B);
        input.KeyPressed(Key.Tab);
        input.KeyPressed(Key.M);
        input.KeyPressed(Key.B);
        input.PadDown(PadButton.A);
        Assert.True(input.Tap(root.Find("Ok")!));
        t.Host.Step();
        Assert.Equal(["tap", "B", "M", "Enter"], seen);
        Assert.Single(t.World.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("the Tab key", StringComparison.Ordinal));

        // Three more frames add nothing: neither the delivered keys nor the failed one come round
        // again.
        t.Host.Step(3);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_press_clicks_at_once_what_a_tap_there_would_so_a_blocker_in_front_keeps_it()
    {
        var (t, root) = Build();
        using var _ = t;
        int clicks = 0;
        root.Find("Ok")!.GetComponent<Button>()!.AddListener(() => clicks++);
        var input = t.World.Input;

        // The click happens inside Press, so the count is read without stepping the host.
        Assert.True(input.Press(root.Find("Ok/Label")!)); // the label catches no taps: its button does
        Assert.Equal(1, clicks);
        Assert.Equal(t.Host.CenterOf("Panel(Clone)/Ok"), input.PointerPosition);

        root.Find("Mask")!.SetActive(true);
        // The result says that the object could be aimed at, not that its button was clicked:
        // behind the mask it is true while the count stays at 1.
        Assert.True(input.Press(root.Find("Ok")!));
        Assert.Equal(1, clicks);

        // The cell is inactive and cannot be pressed, so the answer is false. The two frames after
        // it show that no click arrives late.
        Assert.False(input.Press(root.Find("Grid/Cell")!));
        t.Host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Tapping_an_object_taps_the_middle_of_what_its_clip_leaves_visible()
    {
        using var t = TestWorld.Build().Start();
        // A window whose clip shows only the top of its first button and none of its second.
        t.AddTemplate("UI/Clipped", """
        {
          "name": "Clipped", "canvas": {},
          "children": [
            { "name": "Window", "anchor": "center", "size": [400, 200], "clip": true,
              "children": [
                { "name": "Low", "anchor": "bottom", "pos": [0, -30], "size": [400, 260], "image": {}, "button": {} },
                { "name": "Gone", "anchor": "bottom", "pos": [0, -400], "size": [400, 100], "image": {}, "button": {} }
              ] }
          ]
        }
        """);
        // The window covers y 860 to 1060. Low is centred at 860 - 30 = 830 and spans 700 to 960,
        // of which 860 to 960 shows. Gone is centred at 860 - 400 = 460 and spans 410 to 510,
        // wholly outside the clip.
        var root = SceneObject.Instantiate(Resources.LoadTemplate("UI/Clipped")!);
        int low = 0, gone = 0;
        root.Find("Window/Low")!.GetComponent<Button>()!.AddListener(() => low++);
        root.Find("Window/Gone")!.GetComponent<Button>()!.AddListener(() => gone++);

        // The middle of the whole button lies below the clip, where a tap is clipped away.
        t.Host.TapAt(UiWalker.Locate(t.World, root.Find("Window/Low")!)!.Value.Rect.center);
        Assert.Equal(0, low);

        Assert.True(t.World.Input.Tap(root.Find("Window/Low")!));
        t.Host.Step();
        Assert.Equal(1, low);
        // The visible strip is 100 high and starts at y 860, so its middle is 910 instead of the
        // button's own 830.
        Assert.Equal(new Vector2(540, 860 + 100f / 2), t.Host.CenterOf("Clipped(Clone)/Window/Low"));

        // With no visible part there is no point to aim at: Input.Tap answers false, while the
        // host's Tap by path throws.
        Assert.False(t.World.Input.Tap(root.Find("Window/Gone")!));
        Assert.Throws<InvalidOperationException>(() => t.Host.Tap("Clipped(Clone)/Window/Gone"));
        t.Host.Step();
        Assert.Equal(0, gone);
    }

    [Fact]
    public void A_press_and_release_on_different_buttons_is_no_click()
    {
        var (t, root) = Build();
        using var _ = t;
        int clicks = 0;
        root.Find("Ok")!.GetComponent<Button>()!.AddListener(() => clicks++);
        // The pointer goes down inside Ok and comes up far outside it. Both events are sent before
        // the one step, so they are handled together.
        t.World.Input.PointerDown(new Vector2(540, 760));
        t.World.Input.PointerUp(new Vector2(20, 20));
        t.Host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Copies_keep_local_placement_are_named_as_clones_and_fill_the_grid_row_by_row()
    {
        var (t, root) = Build();
        using var _ = t;
        var grid = root.Find("Grid")!;
        var cell = grid.Find("Cell")!;
        var copies = new List<SceneObject>();
        // A row holds 330 / 30 = 11 cells, so thirteen copies fill the first row and put two in
        // the second.
        for (int i = 0; i < 13; i++)
        {
            var c = SceneObject.Instantiate(cell, grid);
            // The pattern is inactive, so a copy has to be switched on before it takes a cell.
            c.SetActive(true);
            copies.Add(c);
        }
        Assert.All(copies, c => Assert.Equal("Cell(Clone)", c.name));
        Assert.Equal(new Vector2(30, 30), copies[0].transform.sizeDelta);
        // The pattern stays in the list as child 0, which moves copy 12 to index 13.
        Assert.Same(copies[12], grid.Children[13]);

        var gridRect = grid.transform.GetWorldRect();
        var first = copies[0].transform.GetWorldRect();
        var twelfth = copies[11].transform.GetWorldRect(); // first cell of the second row
        // The inactive pattern uses up no cell, so copy 0 sits in the top left corner. As y points
        // upward, the second row lies 30 lower.
        Assert.Equal(gridRect.x, first.x, 3);
        Assert.Equal(gridRect.yMax, first.yMax, 3);
        Assert.Equal(first.x, twelfth.x, 3);
        Assert.Equal(first.y - 30, twelfth.y, 3);
        Assert.Equal(first.x + 30, copies[1].transform.GetWorldRect().x, 3);

        // Thirteen children share this name, and Find returns the first of them in child order.
        Assert.Same(copies[0], root.Find("Grid/Cell(Clone)"));
        Assert.Null(root.Find("Grid/Nothing"));
        Assert.Equal("OK", root.Find("Ok/Label")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_destroyed_copy_leaves_the_tree_at_the_end_of_the_frame_and_the_template_is_untouched()
    {
        var (t, root) = Build();
        using var _ = t;
        var grid = root.Find("Grid")!;
        var c = SceneObject.Instantiate(grid.Find("Cell")!, grid);
        SceneObject.Destroy(c);
        // Destroy shows at once in IsDestroyed and in Find, but the parent's child list shrinks
        // only when the frame ends.
        Assert.True(c.IsDestroyed);
        Assert.Null(root.Find("Grid/Cell(Clone)"));
        t.Host.Step();
        // The child that remains is the pattern Cell itself.
        Assert.Single(grid.Children);
        var again = SceneObject.Instantiate(Resources.LoadTemplate("UI/Panel")!);
        Assert.Single(again.Find("Grid")!.Children);
    }

    [Fact]
    public void Template_errors_are_reported_not_swallowed()
    {
        using var t = TestWorld.Build().Start();
        // One unknown member fails the whole template: the load returns null and the log names the
        // member.
        t.AddTemplate("UI/Bad", """{ "name": "Bad", "imag": {} }""");
        Assert.Null(Resources.LoadTemplate("UI/Bad"));
        Assert.Contains(t.Host.Log, l => l.Contains("unknown member 'imag'"));
    }

    /// <summary>
    /// The first case splits into "Get ", "[Iron Sword]", " Attack " and "+10". An opening tag with
    /// an unknown colour stays in the text as written, while its closing tag is still removed.
    /// </summary>
    [Theory]
    [InlineData("Get <color=red>[Iron Sword]</color> Attack <color=red>+10</color>", "Get [Iron Sword] Attack +10", 4)]
    [InlineData("<color=#ff000080>a<color=Blue>b</color>c</color>", "abc", 3)]
    [InlineData("<color=nothing>x</color>", "<color=nothing>x", 1)]
    public void Rich_text_strips_known_markup_and_keeps_nested_colours(string markup, string plain, int spans)
    {
        var lines = RichText.Parse(markup, markup: true);
        Assert.Single(lines);
        Assert.Equal(plain, string.Concat(lines[0].Spans.Select(s => s.Text)));
        Assert.Equal(spans, lines[0].Spans.Count);
    }

    [Fact]
    public void Rich_text_nested_spans_return_to_the_outer_colour()
    {
        // After the inner tag closes, c has the outer colour again; d lies outside both tags and
        // has none. The line feed starts a second line.
        var spans = RichText.Parse("<color=#ff0000ff>a<color=#00ff00ff>b</color>c</color>d\ne", true);
        Assert.Equal(2, spans.Length);
        var s = spans[0].Spans;
        Assert.Equal(s[0].Color, s[2].Color);
        Assert.NotEqual(s[0].Color, s[1].Color);
        Assert.Null(s[3].Color);
        Assert.Equal("e", spans[1].Spans[0].Text);
    }

    // Lines as they come out, with "|" between the runs of one line; the colour of each run is checked apart.
    [Theory]
    [InlineData("Get <color=red>[Iron Sword]</color> Attack <color=red>+10</color>", 40, new[] { "Get |[Iron Sword]| Attack |+10" })]
    [InlineData("Get <color=red>[Iron Sword]</color> Attack <color=red>+10</color>", 14, new[] { "Get |[Iron", "Sword]| Attack", "+10" })]
    [InlineData("Get <color=red>[Iron Sword]</color> Attack <color=red>+10</color>", 16, new[] { "Get |[Iron Sword]", "Attack |+10" })]
    [InlineData("a b c d e f", 3, new[] { "a b", "c d", "e f" })]
    [InlineData("Unbreakablewords here", 5, new[] { "Unbre", "akabl", "eword", "s", "here" })]
    [InlineData("short\nlines stay whole", 11, new[] { "short", "lines stay", "whole" })]
    [InlineData("no limit at all", 0, new[] { "no limit at all" })]
    public void Long_lines_break_at_their_last_space_within_the_limit_keeping_each_run_s_colour(string markup, int limit, string[] expected)
    {
        // At limit 14 "Get [Iron" has 9 characters and the next word would make it 16, so the line
        // breaks there and the space is dropped; limit 16 just holds it. A word longer than the
        // limit is cut, 16 letters at limit 5 into 5, 5, 5 and 1. Limit 0 turns wrapping off.
        var lines = RichText.Wrap(RichText.Parse(markup, markup: true), limit);
        Assert.Equal(expected, lines.Select(l => string.Join("|", l.Spans.Select(s => s.Text))));
        if (limit > 0) Assert.All(lines, l => Assert.True(l.Spans.Sum(s => s.Text.Length) <= limit));
        // Red runs are recognised by a bracket or plus sign at their edge, which still works once
        // wrapping has split the name into "[Iron" and "Sword]". Other runs must have no colour.
        var red = RichText.Parse("<color=red>x</color>", true)[0].Spans[0].Color;
        foreach (var span in lines.SelectMany(l => l.Spans))
            Assert.Equal(span.Text.StartsWith('[') || span.Text.EndsWith(']') || span.Text.StartsWith('+') ? red : null, span.Color);
    }
}
