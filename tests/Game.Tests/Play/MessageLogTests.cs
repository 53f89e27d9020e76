using KvzTower.Engine;
using static KvzTower.TestKit.TestWorld;

namespace Game.Tests.Play;

/// <summary>The floor screen's message log over a long play: it keeps the newest lines in view.</summary>
public sealed class MessageLogTests
{
    private const string LogPath = "PanelFight(Clone)/Bottom/Tip/TipScrollView";

    [Fact]
    public void The_log_keeps_its_last_200_lines_and_shows_the_newest()
    {
        using var p = TestWorld.Build().SmallTower().ShippedResources().WithProgress().OnFloor().Start();
        var scroll = p.Host.Get(LogPath).GetComponent<ScrollView>()!;
        // Alternate two messages and an empty line so that a line dropped from the wrong end shows.
        int[] ids = [3001, 2001, 2013];
        for (int i = 0; i < 1000; i++) FloorScreen.UpdateTipText(ids[i % 3]);
        p.Host.Step(2, Frame);

        var lines = FloorScreen.tipText!.text.Split('\n');
        Assert.Equal(201, lines.Length);          // 200 lines, each ended by a line feed
        Assert.Equal("", lines[^1]);
        Assert.Equal(KVZ.View.TipMessages.For(ids[999 % 3]), lines[^2]);
        Assert.Equal(KVZ.View.TipMessages.For(ids[800 % 3]), lines[0]);
        Assert.True(scroll.IsAtEnd);

        // Scrolled back by the player, the next message still brings the newest line into view.
        scroll.ScrollBy(-scroll.MaxOffset);
        p.Host.Step(1, Frame);
        Assert.False(scroll.IsAtEnd);
        FloorScreen.UpdateTipText(666);
        p.Host.Step(1, Frame);
        Assert.True(scroll.IsAtEnd);
        Assert.EndsWith(KVZ.View.TipMessages.For(666) + "\n", FloorScreen.tipText.text);
        Assert.Equal(200, FloorScreen.tipText.text.Count(c => c == '\n'));
    }
}
