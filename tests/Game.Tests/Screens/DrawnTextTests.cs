using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Screens;

/// <summary>What the shipped screens would draw, read from the frame's draw list without a window.</summary>
public sealed class DrawnTextTests
{
    /// <summary>
    /// At the canvas's own size, the one the screens are laid out for. Ordinary
    /// text comes out a little wider in the headless font than in the window's, so a text that fits here
    /// has room to spare there. The ad layer's house banner is left out: its lines are measured to the
    /// window's own font, and the window tests check them in it.
    /// </summary>
    [Fact]
    public void Every_text_of_the_game_s_screens_fits_its_rectangle()
    {
        using var screens = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        var world = screens.Host.World;
        Assert.Equal((1080, 1920), (world.ScreenWidth, world.ScreenHeight));
        var list = new DrawList();
        var overflows = new List<string>();
        int runs = 0;
        void Check(string screen)
        {
            list.Build(world, FixedPitchFont.Instance);
            foreach (ref readonly var c in list.Commands)
            {
                if (c.Kind != DrawKind.Text || c.Source.Path.StartsWith("AdOverlay/", StringComparison.Ordinal)) continue;
                runs++;
                if (!Inside(c.Area, c.Bounds)) overflows.Add($"{screen}: '{c.Text}' of {c.Source.Path} takes {c.Area} in {c.Bounds}");
            }
        }

        screens.OpenTitle();
        Check("title");
        screens.OpenFloorScreen();
        Check("floor");
        TestWorld.Windows.Open<PanelStore>(false);
        screens.Host.Step(2, TestWorld.Frame);
        Check("store");
        TestWorld.Windows.Open<PanelEnemyIllustrations>(false);
        screens.Host.Step(2, TestWorld.Frame);
        Check("bestiary");
        TestWorld.Windows.Open<PanelLose>(false);
        screens.Host.Step(2, TestWorld.Frame);
        Check("defeat");

        Assert.True(runs > 60, $"only {runs} runs of text were drawn");
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    [Fact]
    public void A_text_too_long_for_its_rectangle_is_seen_to_overflow()
    {
        using var screens = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        screens.OpenTitle();
        var label = screens.Host.Get("PanelStart(Clone)/Bg/StartButton").GetComponentsInChildren<Text>(includeInactive: false).First();
        label.text = "A new game in a tower of six floors";
        var list = new DrawList();
        list.Build(screens.Host.World, FixedPitchFont.Instance);

        var run = list.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && c.Source == label.gameObject);
        Assert.False(Inside(run.Area, run.Bounds));
    }

    // Half a pixel of slack: rectangles are laid out in fractions of a pixel, runs start on whole ones.
    private static bool Inside(Rect run, Rect box) =>
        run.x >= box.x - 0.5f && run.xMax <= box.xMax + 0.5f && run.y >= box.y - 0.5f && run.yMax <= box.yMax + 0.5f;
}
