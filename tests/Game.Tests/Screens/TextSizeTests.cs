/*
 * Compares drawing at 100 % with drawing at 150 %, using the commands of a DrawList rather than
 * the components' settings. The test fills the log, measures it, steps the size through the
 * settings window while checking the settings file, then closes that window and measures again. A
 * relaunch at the end shows that the size is read back.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Screens;

/// <summary>The settings' text size: the log and the labels drawn larger, the log's lines broken to fit.</summary>
public sealed class TextSizeTests
{
    private const string Log = "PanelFight(Clone)/Bottom/Tip/TipScrollView/Viewport/Content/Text";

    /// <summary>
    /// Steps two frames before building the list, so a changed screen size or text size has had
    /// time to reach the layout. The fixed-pitch font keeps the measured widths predictable.
    /// </summary>
    private static DrawCommand[] Draw(TestWorld fx)
    {
        fx.Host.Step(2, TestWorld.Frame);
        var list = new DrawList();
        list.Build(fx.Host.World, FixedPitchFont.Instance);
        return list.Commands.ToArray();
    }

    /// <summary>
    /// Picks the log's text commands by the end of the node's path; one text may give several, so
    /// callers take the largest scale.
    /// </summary>
    private static DrawCommand[] LogRuns(DrawCommand[] calls) =>
        calls.Where(c => c.Kind == DrawKind.Text && c.Source.Path.EndsWith(Log, StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1366, 768)]
    public void The_settings_button_steps_the_size_the_log_and_labels_follow_and_the_next_start_keeps_it(int width, int height)
    {
        using var fx = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        (fx.Host.World.ScreenWidth, fx.Host.World.ScreenHeight) = (width, height);
        var floor = fx.OpenFloorScreen();
        // Extra tips give the log enough text for the larger size to break lines.
        foreach (var tip in new[] { TipMessages.HOWTOWALK, TipMessages.HOWTOFIGHT, TipMessages.HOWTOREAD }) floor.UpdateTipText(tip);
        var before = Draw(fx);
        float logAt100 = LogRuns(before).Max(c => c.GlyphScale);
        float hpAt100 = before.Single(c => c.Kind == DrawKind.Text && c.Source.Path.EndsWith("/Up/Hp/Text", StringComparison.Ordinal)).GlyphScale;
        int linesAt100 = fx.Host.Get(Log).GetComponent<Text>()!.Lines.Count;

        TestWorld.Windows.Open<PanelSettings>(true);
        fx.Host.Step(2, TestWorld.Frame);
        Assert.Equal("Text size: 100%", fx.TextOf("PanelSettings", "Bg/TextSizeButton/Label"));
        // Five taps, starting from 100: the size goes to 125 and 150, wraps to 100, and ends at
        // 150, which the rest of the test relies on.
        foreach (var (size, label) in new[] { (125, "Text size: 125%"), (150, "Text size: 150%"), (100, "Text size: 100%"), (125, "Text size: 125%"), (150, "Text size: 150%") })
        {
            fx.Tap("PanelSettings", "Bg/TextSizeButton");
            Assert.Equal(label, fx.TextOf("PanelSettings", "Bg/TextSizeButton/Label"));
            // Parsed from the file on disk, so each step must be saved at once and not only when
            // the window closes.
            Assert.Equal(size, GameSettings.Parse(File.ReadAllText(Path.Combine(fx.Persistent, GameSettings.FILENAME)), fx.Host.World.Log).TextSize);
        }
        TestWorld.Windows.Close<PanelSettings>(false);

        // At 150 % the log is drawn larger and breaks its lines to stay inside its box; so does a counter.
        var after = Draw(fx);
        var log = LogRuns(after);
        Assert.True(log.Max(c => c.GlyphScale) > logAt100, $"the log is drawn at {log.Max(c => c.GlyphScale)}, as at 100 % ({logAt100})");
        Assert.True(fx.Host.Get(Log).GetComponent<Text>()!.Lines.Count > linesAt100, "no line of the log was broken");
        // Checks the left and right edges only, with half a pixel allowed for rounding.
        Assert.All(log, c => Assert.True(c.Area.xMax <= c.Bounds.xMax + 0.5f && c.Area.x >= c.Bounds.x - 0.5f, $"'{c.Text}' takes {c.Area} in {c.Bounds}"));
        Assert.True(after.Single(c => c.Kind == DrawKind.Text && c.Source.Path.EndsWith("/Up/Hp/Text", StringComparison.Ordinal)).GlyphScale > hpAt100);

        fx.Relaunch();
        Assert.Equal(150, GameSettings.Current.TextSize);
    }
}
