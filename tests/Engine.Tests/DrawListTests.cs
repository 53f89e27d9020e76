using KvzTower.Engine;

namespace Engine.Tests;

/// <summary>The frame as data: what the window is told to draw, worked out without a window.</summary>
public class DrawListTests
{
    // Canvas y is up, window y is down: at 1080 x 1920 a canvas rectangle's window top is 1920 - yMax.
    private const string Screen = """
    {
      "name": "Screen", "canvas": { "order": 1 },
      "children": [
        { "name": "Camera", "anchor": "stretch", "camera": { "clear": "#20304080", "main": true } },
        { "name": "Hero", "anchor": "center", "pos": [0, 500], "size": [400, 200],
          "image": { "sprite": "Sprite/Tall", "preserveAspect": true, "color": "#ffffff80", "outline": "#ff0000", "outlineWidth": 4 } },
        { "name": "Stretched", "anchor": "center", "pos": [0, 200], "size": [400, 200], "image": { "sprite": "Sprite/Tall", "fill": 0.3, "fillMethod": "horizontal" } },
        { "name": "Bar", "anchor": "center", "pos": [0, 0], "size": [400, 40], "image": { "color": "#00ff00", "fill": 0.25, "fillMethod": "horizontal" } },
        { "name": "Round", "anchor": "center", "pos": [0, -100], "size": [300, 80], "image": { "color": "#0000ff", "radius": 20, "outline": "#ffffff", "outlineWidth": 0.5 } },
        { "name": "Unseen", "anchor": "center", "pos": [0, -200], "size": [100, 100], "image": { "sprite": "Sprite/Tall", "color": "#ffffff00", "outline": "#ffffff", "outlineWidth": 2 } },
        { "name": "Press", "anchor": "center", "pos": [0, -400], "size": [200, 100], "image": { "color": "#8080ff", "outline": "#ffffff", "outlineWidth": 2 }, "button": {} },
        { "name": "Window", "anchor": "center", "pos": [0, -700], "size": [200, 100], "clip": true,
          "children": [ { "name": "Spun", "anchor": "center", "size": [300, 40], "rot": 30, "image": {} } ] }
      ]
    }
    """;

    /// <summary>A started world showing the template, with a 20 x 40 picture at "Sprite/Tall".</summary>
    internal static (TestWorld t, SceneObject root) Build(string template = Screen)
    {
        var t = TestWorld.Build().Start();
        // Only the PNG header matters here: 20 x 40 pixels.
        var png = Path.Combine(t.Resources, "Sprite", "Tall.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82, 0, 0, 0, 20, 0, 0, 0, 40, 8, 6, 0, 0, 0]);
        t.AddTemplate("UI/Screen", template);
        return (t, SceneObject.Instantiate(Resources.LoadTemplate("UI/Screen")!));
    }

    private static List<DrawCommand> Of(DrawList list, string name) =>
        list.Commands.ToArray().Where(c => c.Source.name == name).ToList();

    [Fact]
    public void Images_become_sprite_rectangle_and_outline_calls_in_window_pixels()
    {
        var (t, _) = Build();
        using var _t = t;
        var list = new DrawList();
        list.Build(t.World, FixedPitchFont.Instance);

        Assert.Equal((1080, 1920), (list.WindowWidth, list.WindowHeight));
        Assert.Equal(new Rect(0, 0, 1080, 1920), list.Viewport);
        // A see-through clear colour is laid over black.
        Assert.Equal(new Color(0x20 / 255f * 0x80 / 255f, 0x30 / 255f * 0x80 / 255f, 0x40 / 255f * 0x80 / 255f, 1).ToBytes(), list.ClearColor.ToBytes());

        // Kept shape: the 20 x 40 sprite stands 200 high and 100 wide in the middle of its 400 x 200 rectangle,
        // and the outline goes round the picture, not the rectangle.
        var hero = Of(list, "Hero");
        Assert.Equal([DrawKind.Sprite, DrawKind.Outline], hero.Select(c => c.Kind));
        Assert.Equal(new Rect(340, 1920 - 1560, 400, 200), hero[0].Bounds);
        Assert.Equal(new Rect(490, 360, 100, 200), hero[0].Area);
        Assert.Equal(new Color(1, 1, 1, 0x80 / 255f), hero[0].Color);
        Assert.Equal((1f, 4f), (hero[0].SpriteFill, hero[1].LineWidth));
        Assert.Equal(hero[0].Area, hero[1].Area);

        // A horizontal fill shows the left part of the picture, stretched over the left part of the rectangle.
        var stretched = Of(list, "Stretched").Single();
        Assert.Equal(new Rect(340, 1920 - 1260, 120, 200), stretched.Area);
        Assert.Equal(0.3f, stretched.SpriteFill);

        Assert.Equal(new Rect(340, 1920 - 980, 100, 40), Of(list, "Bar").Single().Area);

        // Rounded corners as a share of half the shorter side; an outline is never thinner than a pixel.
        var round = Of(list, "Round");
        Assert.Equal([DrawKind.Rectangle, DrawKind.Outline], round.Select(c => c.Kind));
        Assert.Equal((20f, 0.5f), (round[0].CornerRadius, round[0].Roundness));
        Assert.Equal(1f, round[1].LineWidth);

        // A picture that cannot be seen draws nothing, not even its outline.
        Assert.Empty(Of(list, "Unseen"));
    }

    [Fact]
    public void At_half_size_everything_scales_and_pictures_land_on_whole_pixels()
    {
        var (t, _) = Build();
        using var _t = t;
        t.World.ScreenWidth = 700;
        t.World.ScreenHeight = 960;
        var list = new DrawList();
        list.Build(t.World, FixedPitchFont.Instance);

        // 960 high: half scale, the canvas 540 wide in the middle of 700, bands of 80 on either side.
        Assert.Equal(new Rect(80, 0, 540, 960), list.Viewport);
        var stretched = Of(list, "Stretched").Single();
        Assert.Equal(new Rect(80 + 170, 330, 200, 100), stretched.Bounds);
        Assert.Equal(new Rect(250, 330, 60, 100), stretched.Area);
        var round = Of(list, "Round");
        Assert.Equal((10f, 1f), (round[0].CornerRadius, round[1].LineWidth));
    }

    [Fact]
    public void A_held_down_button_is_drawn_darker_until_it_is_let_go()
    {
        var (t, _) = Build();
        using var _t = t;
        var list = new DrawList();
        var at = t.Host.CenterOf("Screen(Clone)/Press");

        t.World.Input.PointerDown(at);
        t.Host.Step();
        list.Build(t.World, FixedPitchFont.Instance);
        var held = Of(list, "Press");
        Assert.Equal(new Color(0x80 / 255f * 0.8f, 0x80 / 255f * 0.8f, 0.8f, 1), held[0].Color);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1), held[1].Color);

        t.World.Input.PointerUp(at);
        t.Host.Step();
        list.Build(t.World, FixedPitchFont.Instance);
        Assert.Equal(Color.White, Of(list, "Press")[1].Color);
    }

    [Fact]
    public void Clips_rotations_and_canvas_order_come_through_and_the_buffer_is_reused()
    {
        var (t, _) = Build();
        using var _t = t;
        // A second canvas ordered below the first is drawn before it.
        t.AddTemplate("UI/Under", """{ "name": "Under", "canvas": { "order": 0 }, "children": [ { "name": "Back", "anchor": "stretch", "image": {} } ] }""");
        SceneObject.Instantiate(Resources.LoadTemplate("UI/Under")!);
        var list = new DrawList();
        list.Build(t.World, FixedPitchFont.Instance);

        var all = list.Commands.ToArray();
        Assert.Equal("Back", all[0].Source.name);
        Assert.Equal(new Rect(0, 0, 1080, 1920), all[0].Clip);
        var spun = Of(list, "Spun").Single();
        Assert.Equal(new Rect(440, 1920 - 310, 200, 100), spun.Clip);
        Assert.Equal(30f, spun.Rotation);
        Assert.Equal(new Vector2(540, 1920 - 260), spun.Pivot);

        int count = list.Count;
        list.Build(t.World, FixedPitchFont.Instance);
        Assert.Equal(count, list.Count);
        Assert.Equal(all.Select(c => (c.Kind, c.Source, c.Area)), list.Commands.ToArray().Select(c => (c.Kind, c.Source, c.Area)));
    }

    [Theory]
    [InlineData(40, 2f)]   // exactly two window pixels per font pixel
    [InlineData(44, 2f)]   // 2.2: near enough to two
    [InlineData(28, 1.4f)] // 1.4: rounding to one would set it apart from its neighbours
    [InlineData(12, 1f)]   // 0.6: never below one
    public void Glyphs_take_the_nearest_whole_scale_only_when_it_is_near_the_text_s_size(int fontSize, float scale)
    {
        var (t, _) = Build($$"""
        {
          "name": "Screen", "canvas": {},
          "children": [
            { "name": "Label", "anchor": "center", "size": [1000, 400], "text": { "text": "Hi", "size": {{fontSize}} } }
          ]
        }
        """);
        using var _t = t;
        t.World.ScreenWidth = 540;
        t.World.ScreenHeight = 960;
        var list = new DrawList();
        list.Build(t.World, FixedPitchFont.Instance);

        Assert.Equal(scale, Assert.Single(list.Commands.ToArray()).GlyphScale, 3);
    }

    [Theory]
    [InlineData(300, 2f)]   // fits at the nearest whole scale
    [InlineData(250, 1.9f)] // a little too narrow: a little smaller, not half the size
    [InlineData(100, 1f)]   // too narrow even at one: never below it
    public void A_text_too_wide_for_its_rectangle_shrinks_only_as_far_as_it_must(int width, float scale)
    {
        var (t, _) = Build($$"""
        {
          "name": "Screen", "canvas": {},
          "children": [
            { "name": "Label", "anchor": "center", "size": [{{width}}, 200], "text": { "text": "Hello there", "size": 40 } }
          ]
        }
        """);
        using var _t = t;
        t.World.ScreenWidth = 540; // half the canvas: a font size of 40 is two window pixels per font pixel
        t.World.ScreenHeight = 960;
        var list = new DrawList();
        list.Build(t.World, FixedPitchFont.Instance);

        var run = Assert.Single(list.Commands.ToArray());
        Assert.Equal(scale, run.GlyphScale);
        Assert.Equal(10 * scale, run.Area.height, 3);
        if (scale > 1) Assert.True(run.Area.xMax <= run.Bounds.xMax + 0.5f, "the text leaves its rectangle");
    }

    [Theory]
    // alignment, window width, expected runs as (text, x, y, width, glyph scale)
    [InlineData("MiddleRight", 1080, "Hi@652@540@44@4| there@700@540@140@4")]
    [InlineData("UpperLeft", 1080, "Hi@240@465@44@4| there@288@465@140@4|Second line@240@515@260@4")]
    [InlineData("LowerCenter", 540, "Hi@223@282@22@2| there@247@282@70@2|Second line@205@308@130@2")]
    public void Texts_are_set_line_by_line_by_their_alignment_in_runs_of_one_colour(string align, int width, string expected)
    {
        var text = align == "MiddleRight" ? "<color=#ff0000>Hi</color> there" : "<color=#ff0000>Hi</color> there\nSecond line";
        var (t, _) = Build($$"""
        {
          "name": "Screen", "canvas": {},
          "children": [
            { "name": "Label", "anchor": "center", "pos": [0, 400], "size": [600, 200],
              "text": { "text": "{{text.Replace("\n", "\\n")}}", "size": 40, "align": "{{align}}", "color": "#ffffff80", "shadow": "#00000080" } }
          ]
        }
        """);
        using var _t = t;
        t.World.ScreenWidth = width;
        t.World.ScreenHeight = width * 16 / 9;
        var list = new DrawList();
        list.Build(t.World, FixedPitchFont.Instance);

        var runs = list.Commands.ToArray();
        Assert.All(runs, r => Assert.Equal(DrawKind.Text, r.Kind));
        Assert.Equal(expected, string.Join("|", runs.Select(r => $"{r.Text}@{r.Area.x}@{r.Area.y}@{r.Area.width}@{r.GlyphScale}")));
        Assert.All(runs, r => Assert.Equal(r.GlyphScale * 10, r.Area.height));
        Assert.All(runs, r => Assert.True(r.Bounds.x <= r.Area.x && r.Area.xMax <= r.Bounds.xMax, $"'{r.Text}' leaves its rectangle"));
        // The red run keeps the text's transparency; the shadow takes the run's.
        Assert.Equal(new Color(1, 0, 0, 0x80 / 255f), runs[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0x80 / 255f), runs[1].Color);
        Assert.Equal(new Color(0, 0, 0, (0x80 / 255f) * (0x80 / 255f)), runs[0].Shadow);
        Assert.All(runs, r => Assert.Equal(40, r.FontSize));
    }

    // Two row labels of one role, one long, a value with a role of its own and a text outside the scope.
    private const string Rows = """
    {
      "name": "Screen", "canvas": {},
      "children": [
        { "name": "Short", "anchor": "center", "pos": [0, 300], "size": [300, 200], "text": { "text": "Hi", "size": 40, "role": "label" } },
        { "name": "Long", "anchor": "center", "pos": [0, 0], "size": [250, 200], "text": { "text": "Hello there", "size": 40, "role": "label" } },
        { "name": "Value", "anchor": "center", "pos": [0, -300], "size": [300, 200], "text": { "text": "9", "size": 40, "role": "value" } },
        { "name": "Free", "anchor": "center", "pos": [0, -600], "size": [300, 200], "text": { "text": "Hi", "size": 40 } }
      ]
    }
    """;

    [Fact]
    public void Texts_of_one_role_share_the_size_their_longest_fits_and_follow_it_when_it_changes_or_goes()
    {
        var (t, root) = Build(Rows);
        using var _t = t;
        (t.World.ScreenWidth, t.World.ScreenHeight) = (540, 960);
        var scope = root.AddComponent<TextRoles>();
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: false))
            if (text.role is { } role) scope.Adopt(text, role);
        var list = new DrawList();
        float ScaleOf(string name) => Assert.Single(Of(list, name)).GlyphScale;

        // In the first frame already: "Hello there" fits only at 1.9, so "Hi" is drawn at 1.9 too.
        list.Build(t.World, FixedPitchFont.Instance);
        Assert.Equal([1.9f, 1.9f, 2f, 2f], new[] { "Short", "Long", "Value", "Free" }.Select(ScaleOf));
        Assert.Equal(1.9f, scope.ScaleOf("label"));
        // A shorter text lets the role grow back, in the frame it changes.
        var longText = root.Find("Long")!.GetComponent<Text>()!;
        longText.text = "Hello";
        list.Build(t.World, FixedPitchFont.Instance);
        Assert.Equal([2f, 2f], new[] { "Short", "Long" }.Select(ScaleOf));
        // ... and a longer one, or a narrower window, shrinks it again; a hidden member counts no more.
        longText.text = "Hello there, friend";
        list.Build(t.World, FixedPitchFont.Instance);
        float least = ScaleOf("Long");
        Assert.True(least < 1.9f);
        Assert.Equal(least, ScaleOf("Short"));
        root.Find("Long")!.SetActive(false);
        list.Build(t.World, FixedPitchFont.Instance);
        Assert.Equal(2f, ScaleOf("Short"));
    }
}
