using KVZ.Data;
using KvzTower.Engine;

namespace Game.Tests.Play;

/// <summary>The move indicators as drawn: each shows the way without hiding what lies on the cell.</summary>
public sealed class MoveIndicatorTests
{
    private const float Frame = TestWorld.Frame;

    // The hero at (10, 6) with a slime on his left, a potion above him and a key on his right.
    private static TowerConfig Beside()
    {
        var cfg = TowerConfig.Small();
        cfg.treasureInfo.Add(new Treasure { id = 2014, name = "Small Potion", type = 6, hp = 100 });
        var floor = cfg.checkpointInfo.data[0];
        TowerConfig.Set(floor, 10, 5, 3, 3001);
        TowerConfig.Set(floor, 9, 6, 2, 2014);
        TowerConfig.Set(floor, 10, 7, 2, 2001);
        TowerConfig.Set(floor, 11, 6, 1, 0); // floor to step onto and back, instead of the stairs
        return cfg;
    }

    public static TheoryData<bool, int, int> Modes => new()
    {
        { true, 540, 960 },
        { false, 540, 960 },
        { true, 1366, 768 },
        { false, 1366, 768 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void An_arrow_lies_at_the_edge_towards_the_hero_and_leaves_the_enemy_potion_and_key_in_view(bool pathMode, int width, int height)
    {
        using var fx = TestWorld.Build().Tower(Beside()).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        PlayerPrefs.SetInt(PrefKeys.ISHAVEASTARSHOES, pathMode ? 1 : 0);
        var world = fx.Host.World;
        (world.ScreenWidth, world.ScreenHeight) = (width, height);
        fx.OpenFloorScreen();
        Check(fx, "as the floor opens");
        // A step away and back: the indicators come from the step, in either movement mode.
        fx.Tap("PanelFight", "Bottom/Pad/Down");
        fx.FinishWalk();
        fx.Tap("PanelFight", "Bottom/Pad/Up");
        fx.FinishWalk();
        fx.Host.RunFor(0.5f, Frame);
        Assert.Equal(new Point(10, 6), TestWorld.Floor.userPoint);
        Check(fx, "after a step back");
    }

    // The cell, its content and which side of it faces the hero, in window pixels (y runs down).
    private static readonly (int Row, int Column, string What, Vector2 ToHero)[] Neighbours =
        [(10, 5, "slime", new Vector2(1, 0)), (9, 6, "potion", new Vector2(0, 1)), (10, 7, "key", new Vector2(-1, 0))];

    private static void Check(TestWorld fx, string when)
    {
        var list = new DrawList();
        list.Build(fx.Host.World, FixedPitchFont.Instance);
        var calls = list.Commands.ToArray();
        foreach (var (row, column, what, toHero) in Neighbours)
        {
            string cell = $"/Cell_{row}_{column}/";
            var icon = Assert.Single(calls, c => c.Kind == DrawKind.Sprite && c.Source.Path.EndsWith(cell + "Icon", StringComparison.Ordinal));
            var box = icon.Bounds;
            var arrow = Assert.Single(calls, c => c.Kind == DrawKind.Sprite && c.Source.Path.Contains(cell + "Indicator", StringComparison.Ordinal));
            // The picture as turned about its middle: a quarter turn swaps its width and height.
            bool quarter = MathF.Abs(arrow.Rotation % 180) == 90;
            float w = quarter ? arrow.Area.height : arrow.Area.width, h = quarter ? arrow.Area.width : arrow.Area.height;
            var drawn = new Rect(arrow.Area.center.x - w / 2, arrow.Area.center.y - h / 2, w, h);
            string about = $"{when}, the {what}'s arrow {drawn} in the cell {box}";

            Assert.True(drawn.x >= box.x - 0.5f && drawn.xMax <= box.xMax + 0.5f && drawn.y >= box.y - 0.5f && drawn.yMax <= box.yMax + 0.5f, about);
            Assert.True(drawn.width * drawn.height <= box.width * box.height / 6, $"{about} covers more than a sixth of it");
            // It lies in the quarter of the cell next to the hero, and is see-through.
            float depth = toHero.x > 0 ? box.xMax - drawn.x : toHero.x < 0 ? drawn.xMax - box.x : toHero.y > 0 ? box.yMax - drawn.y : drawn.yMax - box.y;
            Assert.True(depth <= box.width / 4 + 0.5f, $"{about} reaches {depth} px in from the hero's side");
            Assert.True(arrow.Color.a < 1, $"{about} is opaque");
            Assert.Equal(1f, icon.Color.a);
        }
    }
}
