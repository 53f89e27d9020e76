/*
 * Checks the order in which UiWalker visits canvases and the rectangles it gives to the children
 * of a vertical layout. The first test also watches the world's sort counter, to show that the
 * order is cached and rebuilt only after a change that affects it. The second compares the
 * walker's rectangles with those each transform works out for itself.
 */
using KvzTower.Engine;

namespace Engine.Tests;

public class CanvasOrderTests
{
    private static Canvas Root(string name, int order)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        return canvas;
    }

    private static string Order(World w) => string.Join(" ", UiWalker.CanvasRoots(w).Select(r => r.name));

    [Fact]
    public void Canvases_are_drawn_by_order_then_scene_order_and_sorted_again_only_when_that_changes()
    {
        using var t = TestWorld.Build().Start();
        var a = Root("A", 5);
        Root("B", 0);
        var c = Root("C", 5);
        _ = new SceneObject("NoCanvas"); // a root without a canvas, which the order leaves out

        // B has the lowest order; A and C tie at 5 and keep the order in which they were created.
        Assert.Equal("B A C", Order(t.World));
        int sorts = t.World.CanvasOrder.Sorts;
        t.Host.Step(3);
        Assert.Equal("B A C", Order(t.World));
        Assert.Equal(sorts, t.World.CanvasOrder.Sorts);

        a.sortingOrder = 9;
        Assert.Equal("B C A", Order(t.World));
        c.gameObject.SetActive(false);
        Assert.Equal("B A", Order(t.World));
        Root("D", -1);
        Assert.Equal("D B A", Order(t.World));
        // One sort for each change: A's new order, C being switched off, and D being added. Asking
        // again without a change would not raise the count.
        Assert.Equal(sorts + 3, t.World.CanvasOrder.Sorts);
    }

    [Fact]
    public void Layout_children_are_placed_as_one_child_alone_would_be()
    {
        using var t = TestWorld.Build().Start();
        var parent = new SceneObject("List");
        parent.AddComponent<Canvas>();
        var layout = parent.AddComponent<VerticalLayout>();
        layout.spacing = 4;
        layout.paddingTop = 10;
        for (int i = 0; i < 5; i++)
        {
            var child = new SceneObject("Row" + i);
            child.SetParent(parent);
            child.transform.sizeDelta = new Vector2(100, 20 + i);
            // The inactive row must be left out of the walk and take up no space, so Row3 follows
            // directly after Row1.
            if (i == 2) child.SetActive(false);
        }
        var walked = UiWalker.Collect(t.World).Where(n => n.Target.name.StartsWith("Row")).ToList();
        Assert.Equal(["Row0", "Row1", "Row3", "Row4"], walked.Select(n => n.Target.name));
        foreach (var n in walked) Assert.Equal(n.Target.transform.GetWorldRect(), n.Rect);
        // Y points up and marks a row's lower edge, so Row1 lies below Row0 by the spacing of 4
        // plus its own height of 20 + 1 = 21.
        Assert.Equal(walked[0].Rect.y - 4 - 21, walked[1].Rect.y);
    }
}
