using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Play;

/// <summary>The cell views of a floor built again on the open floor screen.</summary>
public sealed class FloorViewsTests
{
    // The cells' calls of a frame as drawn, but for the floor tiles, which every build picks at random.
    private static List<string> CellCalls(TestWorld t)
    {
        var list = new DrawList();
        list.Build(t.World, FixedPitchFont.Instance);
        return list.Commands.ToArray()
            .Where(c => c.Source.Path.Contains("/Center/Middle/Cell_", StringComparison.Ordinal) && c.Source.name != "Floor")
            .Select(c => $"{c.Source.Path} {c.Kind} {c.Area} {c.Color} {c.Rotation} {c.Sprite?.ResourcePath}")
            .ToList();
    }

    // Six pictures a tenth of a second each: still playing when the cells are compared.
    private static void PlayEffect(TestWorld t)
    {
        TestWorld.Floor.StartCoroutine(TestWorld.CellView(10, 6).ShowEffectByID(11));
        t.Host.RunFor(0.3f, TestWorld.Frame);
    }

    // Whatever the views of the floor before showed (a hint's ring, an effect half played, arrows,
    // hidden or turned pictures, a hero's picture on another cell), a floor built over them draws as
    // the same floor built on a screen just opened, and an effect the floor before left playing does not
    // cut short one the new floor plays on the same cell.
    [Fact]
    public void A_floor_built_over_played_views_draws_as_on_a_screen_just_opened()
    {
        List<string> rebuilt;
        using (var played = TestWorld.Build().Shipped().Seed(7).WithProgress().OnFloor(1).Start())
        {
            var views = TestWorld.Floor.gridProDict.Values.ToHashSet();
            TestWorld.CellView(10, 8).ShowHintMark(true);
            TestWorld.Floor.StartCoroutine(TestWorld.CellView(10, 6).ShowEffectByID(11));
            TestWorld.CellView(9, 6).HideIcon();
            TestWorld.CellView(1, 1).ShowIconForUser();
            TestWorld.CellView(2, 2).ShowIndicator(3);
            played.Host.RunFor(0.15f, TestWorld.Frame);

            var screen = TestWorld.FloorScreen;
            Assert.True(TestWorld.Floor.Init(2, TestWorld.Hero, screen));
            TestWorld.Floor.InitGrid(screen.gridPro!, screen.middleTransform!);
            played.Host.RunFor(0.3f, TestWorld.Frame);
            // The views on screen were set up again, not copied anew.
            Assert.True(TestWorld.Floor.gridProDict.Values.All(views.Contains));
            PlayEffect(played);
            rebuilt = CellCalls(played);
        }

        using var opened = TestWorld.Build().Shipped().Seed(7).WithProgress().OnFloor(2).Start();
        PlayEffect(opened);
        Assert.Equal(CellCalls(opened), rebuilt);
    }
}
