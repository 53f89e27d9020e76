using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Screens;

/// <summary>The floor screen in landscape windows: the grid as tall as the window, the rest in a column beside it.</summary>
public sealed class WideLayoutTests
{
    private const string Floor = "PanelFight(Clone)/";
    private static readonly string[] Parts =
        ["Up", "Center", "Bottom/Tip", "Bottom/Pad/Up", "Bottom/Pad/Left", "Bottom/Pad/Right", "Bottom/Pad/Down", "Bottom/HintButton",
         "Bottom/Buttons/ReturnButton", "Bottom/Buttons/IllustrationsButton", "Bottom/Buttons/ShopButton"];

    private sealed record Frame(DrawCommand[] Calls, Rect Window)
    {
        public Rect Of(string path) => Calls.First(c => c.Source.Path.EndsWith("/" + Floor + path, StringComparison.Ordinal)).Bounds;
        public float CellWidth => Calls.Where(c => c.Kind == DrawKind.Sprite && c.Source.Path.EndsWith("/Cell_6_6/Floor", StringComparison.Ordinal)).Single().Area.width;
    }

    private static Frame Draw(TestWorld fx, int width, int height)
    {
        var world = fx.Host.World;
        (world.ScreenWidth, world.ScreenHeight) = (width, height);
        fx.Host.Step(2, TestWorld.Frame);
        var list = new DrawList();
        list.Build(world, FixedPitchFont.Instance);
        return new Frame(list.Commands.ToArray(), new Rect(0, 0, width, height));
    }

    private static TestWorld Floor1()
    {
        var fx = TestWorld.Build().Shipped().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        return fx;
    }

    // 1.5 times the 38.4 pixels the portrait strip gave a cell at 1366 x 768, and in proportion larger;
    // a window nearly square has the width only for a grid as large as the portrait strip's.
    [Theory]
    [InlineData(1366, 768, 57.6, true)]
    [InlineData(1920, 1080, 81, true)]
    [InlineData(3840, 2160, 162, true)]
    [InlineData(1280, 1024, 51.2, false)]
    public void A_landscape_window_draws_the_grid_as_tall_as_it_is_with_everything_else_beside_it(int width, int height, double leastCell, bool fullHeight)
    {
        using var fx = Floor1();
        var f = Draw(fx, width, height);
        Assert.True(f.CellWidth >= leastCell, $"a cell is {f.CellWidth} pixels wide");
        var grid = f.Of("Center");
        if (fullHeight) Assert.True(grid.height >= height * 0.9f, $"the grid is {grid.height} of {height} pixels tall");
        AssertLaidOut(f);
    }

    [Fact]
    public void A_portrait_window_keeps_the_layout_and_a_resize_switches_it_live()
    {
        using var fx = Floor1();
        var portrait = Draw(fx, 540, 960);
        Assert.Equal(48f, portrait.CellWidth, 1);                  // the 96-pixel cell at half size, as ever
        var placed = Parts.Select(portrait.Of).ToArray();
        AssertLaidOut(portrait);

        var wide = Draw(fx, 1366, 768);
        Assert.True(wide.CellWidth >= 57.6f);
        // Back to portrait, every part is where it was, to the pixel.
        var again = Draw(fx, 540, 960);
        Assert.Equal(placed, Parts.Select(again.Of).ToArray());
        // The floor screen rebuilt (a new floor) in a wide window is laid out wide at once.
        Draw(fx, 1366, 768);
        fx.Tap("PanelFight", "Bottom/Buttons/ReturnButton");
        fx.Tap("PanelStart", "Bg/StartButton");
        Assert.True(fx.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>()?.GetRoot() != null, 3f, TestWorld.Frame));
        var list = new DrawList();
        list.Build(fx.Host.World, FixedPitchFont.Instance);
        var reopened = new Frame(list.Commands.ToArray(), new Rect(0, 0, 1366, 768));
        Assert.Equal(wide.CellWidth, reopened.CellWidth, 1);
    }

    [Fact]
    public void Taps_and_keys_reach_the_wide_grid_and_pad()
    {
        using var fx = Floor1();
        Draw(fx, 1366, 768);
        var start = TestWorld.Floor.userPoint;
        fx.Host.PressKey(Key.Up, TestWorld.Frame);
        fx.FinishWalk();
        Assert.Equal(start.x - 1, TestWorld.Floor.userPoint.x);
        fx.TapCell(start.x, start.y);
        fx.FinishWalk();
        Assert.Equal(start, TestWorld.Floor.userPoint);
    }

    // Every text inside the window and its own box, and the parts of the screen clear of each other.
    private static void AssertLaidOut(Frame f)
    {
        var texts = f.Calls.Where(c => c.Kind == DrawKind.Text && c.Source.Path.Contains("/" + Floor, StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(Inside(t.Area, t.Bounds) && Inside(t.Area, f.Window), $"'{t.Text}' of {t.Source.Path} takes {t.Area} in {t.Bounds}"));
        var rects = Parts.Select(f.Of).ToArray();
        Assert.All(rects, r => Assert.True(Inside(r, f.Window), $"{r} leaves the window"));
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{Parts[i]} {rects[i]} overlaps {Parts[j]} {rects[j]}");
    }

    private static bool Inside(Rect run, Rect box) =>
        run.x >= box.x - 0.5f && run.xMax <= box.xMax + 0.5f && run.y >= box.y - 0.5f && run.yMax <= box.yMax + 0.5f;

    private static bool Overlap(Rect a, Rect b) =>
        a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;
}
