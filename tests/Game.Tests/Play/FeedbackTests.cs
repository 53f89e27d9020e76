/*
 * Plays a started game through its host with cell taps, pad taps and key presses, then checks what
 * the floor screen shows: log text, the stamina counter's colour and the log's scroll offset. Each
 * UI test builds and disposes a TestWorld of its own, while the theory on long names calls
 * TipMessages directly. FloorScreen, Hero and Frame come from the static TestWorld import, so the
 * first two are read only after Start.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;
using static KvzTower.TestKit.TestWorld;

namespace Game.Tests.Play;

/// <summary>What the floor screen tells beyond the fixed messages: a battle's cost, low stamina, and the log read by keys.</summary>
public sealed class FeedbackTests
{
    private const string LogPath = "PanelFight(Clone)/Bottom/Tip/TipScrollView";

    /// <summary>
    /// Removes the part wherever it occurs and divides the lost length by the part's length: 16
    /// characters lost to "defeated" (8) make 2. The part must not be empty, since Replace throws
    /// on that.
    /// </summary>
    private static int Count(string text, string part) => (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;

    /// <summary>
    /// Joins the span texts of each parsed line, so expected strings can be written without markup.
    /// </summary>
    private static string Plain(string text) => string.Join("\n", RichText.Parse(text, true).Select(l => string.Concat(l.Spans.Select(r => r.Text))));

    // Fought out, skipped after the first strike, or skipped at once: the line tells what the record got.
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.55f)]
    [InlineData(true, 0f)]
    public void A_battle_ends_with_one_line_of_its_loss_and_gold_after_the_encounter(bool skip, float skipAfter)
    {
        using var p = TestWorld.Build().Tower(TowerConfig.Arena()).ShippedResources().WithProgress().OnFloor().Start();
        // Read before the tap, because the battle's loss and gold are checked as differences from
        // these.
        int hp = Hero.hp, gold = Hero.money;
        p.TapCell(10, 7);
        if (skip)
        {
            p.Host.RunFor(skipAfter, 0.05f);
            p.Host.Tap("Fight(Clone)/Fight/SkipButton", 0.05f);
        }
        // Lets the rest of the battle play out, whether or not it was skipped.
        p.Host.RunFor(4f, 0.05f);
        Assert.Equal(6, hp - p.SavedHero.hp);
        Assert.Equal(7, p.SavedHero.money - gold);
        var log = FloorScreen.tipText!.text;
        var line = TipMessages.Defeated("Green slime", 6, 7);
        Assert.EndsWith(TipMessages.For(3001) + "\n" + line + "\n", log);
        // The line feed becomes a space, so this check holds whether or not the figures were
        // wrapped.
        Assert.Equal("[Green slime] defeated: -6 HP, +7 gold", Plain(line).Replace('\n', ' '));
        Assert.Equal(1, Count(log, "defeated"));
    }

    [Theory]
    [InlineData("Slime", 15, 1, "[Slime] defeated: -15 HP, +1 gold")]
    [InlineData("Earl Of Darkness", 1234, 50, "[Earl Of Darkness] defeated:\n-1234 HP, +50 gold")]
    public void A_long_enemy_name_puts_the_figures_on_a_line_of_their_own(string name, int loss, int gold, string expected)
    {
        var text = TipMessages.Defeated(name, loss, gold);
        Assert.Equal(expected, Plain(text));
        // On one line the longer case would take 47 characters; split, its lines take 28 and 18.
        // The short case stays whole at 33.
        Assert.All(expected.Split('\n'), l => Assert.InRange(l.Length, 1, TipMessages.LineChars));
    }

    [Fact]
    public void The_stamina_counter_turns_amber_then_red_and_the_log_says_so_once_at_ten()
    {
        var cfg = TowerConfig.Small();
        // Sixteen steps from 23 end at 7, crossing both colour changes: 21 to 20 and 11 to 10.
        cfg.userInfo.strength = 23;
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        var counter = FloorScreen.strengthText!;
        var green = counter.color;
        var seen = new Dictionary<int, Color>();
        int lowLines() => Count(FloorScreen.tipText!.text, TipMessages.For(TipMessages.LOWSTAMINA));
        // Back and forth between two empty cells, one stamina a step.
        for (int step = 0; step < 16; step++)
        {
            p.Tap("PanelFight", step % 2 == 0 ? "Bottom/Pad/Left" : "Bottom/Pad/Right");
            p.FinishWalk();
            seen[FloorScreen.strength] = counter.color;
            if (FloorScreen.strength == 11) Assert.Equal(0, lowLines());
        }
        Assert.Equal(7, FloorScreen.strength);
        Assert.Equal(green, seen[21]);
        Assert.NotEqual(green, seen[20]);
        Assert.Equal(seen[20], seen[11]);
        Assert.NotEqual(seen[20], seen[10]);
        Assert.NotEqual(green, seen[10]);
        Assert.Equal(seen[10], seen[7]);
        // Still one message, though the stamina stood at 10, 9, 8 and 7 in turn.
        Assert.Equal(1, lowLines());
        Assert.EndsWith(TipMessages.For(TipMessages.LOWSTAMINA) + "\n", FloorScreen.tipText!.text);

        // Rising above ten and falling again is told again; the colour follows every change.
        FloorScreen.UpdateStrength(13);
        Assert.Equal(seen[20], counter.color);
        // The argument is a change, not a new value: 7 + 13 gave 20, and this drops back to 7
        // without stopping at ten.
        FloorScreen.UpdateStrength(-13);
        p.Host.Step(2, Frame);
        Assert.Equal(2, lowLines());
    }

    [Fact]
    public void Page_up_page_down_home_and_end_scroll_the_log()
    {
        using var p = TestWorld.Build().SmallTower().ShippedResources().WithProgress().OnFloor().Start();
        var scroll = p.Host.Get(LogPath).GetComponent<ScrollView>()!;
        var start = TestWorld.Floor.userPoint;
        // Enough lines to overflow the viewport, without which no key could scroll.
        for (int i = 0; i < 60; i++) FloorScreen.UpdateTipText(2001);
        p.Host.Step(2, Frame);
        Assert.True(scroll.IsAtEnd);
        float end = scroll.scrollOffset;

        p.Host.PressKey(Key.PageUp, Frame);
        float page = end - scroll.scrollOffset;
        Assert.InRange(page, scroll.ViewportHeight * 0.6f, scroll.ViewportHeight);
        p.Host.PressKey(Key.Home, Frame);
        Assert.Equal(0f, scroll.scrollOffset);
        p.Host.PressKey(Key.PageDown, Frame);
        Assert.Equal(page, scroll.scrollOffset, 2);
        p.Host.Step(3, Frame);
        Assert.Equal(page, scroll.scrollOffset, 2);   // held where the player scrolled it
        p.Host.PressKey(Key.End, Frame);
        Assert.True(scroll.IsAtEnd);
        // The keys moved only the log; the hero stands where he stood.
        Assert.Equal(start, TestWorld.Floor.userPoint);
    }
}
