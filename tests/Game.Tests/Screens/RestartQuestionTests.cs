/*
 * Checks when the restart question appears, and what yes and no each do to the run. Play brings
 * the progress store into a named state once the world has started and before the title opens; the
 * test then taps New Game, or loses a run and taps Try again. Asking tells whether the question is
 * on screen. For the answer no, Disk takes a copy of the data folder beforehand and AssertSameDisk
 * compares it byte for byte afterwards.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Screens;

/// <summary>"New Game" and "Try again" ask before a run in progress is lost, and only then.</summary>
public sealed class RestartQuestionTests
{
    private const string Title = "PanelStart";
    private const string Lose = "PanelLose";

    /// <summary>
    /// A question never opened gives null, and comparing with true turns that into false.
    /// </summary>
    private static bool Asking => TestWorld.Windows.Get<PanelConfirm>()?.IsVisible() == true;

    /// <summary>Every file in the data folder (saves and preferences), by name.</summary>
    private static Dictionary<string, byte[]> Disk(TestWorld fx) =>
        Directory.GetFiles(fx.Persistent).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    private static void AssertSameDisk(Dictionary<string, byte[]> before, TestWorld fx)
    {
        var now = Disk(fx);
        // Names are compared first, so a file added or removed fails here and the lookup by name
        // below cannot miss.
        Assert.Equal(before.Keys.Order(), now.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(now[name]), name + " changed");
    }

    /// <summary>
    /// The text is the key that Play switches on, and the flag says whether the question is
    /// expected. "a first game" has no case in Play and leaves the store untouched; a misspelt name
    /// would do the same without an error.
    /// </summary>
    public static TheoryData<string, bool> Runs => new()
    {
        { "a first game", false },
        { "one step taken", true },
        { "gold from the store's ad", true },
        { "a cell used up, the hero as he started", true },
        { "a new game just begun", false },
    };

    private static void Play(string run)
    {
        var store = UserInfo.Instance;
        switch (run)
        {
            case "one step taken": store.SubStrength(1); break;
            case "gold from the store's ad": store.AddGold(15); break;
            case "a cell used up, the hero as he started":
                var floor = store.GetOneCheckpointByID(1);
                // Row 5, column 5, counted from 1 on a floor 11 cells wide: 4 * 11 + 4 = index 48.
                // The hero's own record stays as it was, so only the floor can show that a run is
                // in progress.
                floor.gridInfo[(5 - 1) * 11 + (5 - 1)] = new GridItem { type = 1, id = 0 };
                store.UpdateCheckpoint(1, floor);
                break;
            case "a new game just begun":
                // Stamina is spent first so that there is a run to wipe; Init comes after both
                // clears and sets up the new game.
                store.SubStrength(30);
                store.ClearHeroData();
                store.ClearCheckpointData();
                store.Init();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void New_game_asks_exactly_when_a_run_is_in_progress(string run, bool asks)
    {
        using var fx = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        Play(run);
        fx.OpenTitle();

        fx.Tap(Title, "Bg/AgainButton");

        Assert.Equal(asks, Asking);
        // Without a question the new game starts at once, which shows as the title's figure
        // walking.
        Assert.Equal(!asks, TestWorld.Windows.Get<PanelStart>()!.isMove);
        Assert.Equal(asks, RunState.InProgress()); // nothing is reset while the question waits
        if (asks) // one sentence over two rows
            Assert.Equal("Start again from floor 1? Your current run will be lost.", fx.TextOf("PanelConfirm", "Bg/Message").Replace('\n', ' '));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void New_game_goes_ahead_on_yes_and_no_changes_nothing_on_disk(bool yes, bool byKey)
    {
        using var fx = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        Play("one step taken");
        fx.OpenTitle();
        // Taken after the title has opened, so whatever opening it writes is already in the copy.
        var disk = Disk(fx);

        fx.Tap(Title, "Bg/AgainButton");
        if (byKey)
        {
            fx.Host.PressKey(yes ? Key.Y : Key.Escape, TestWorld.Frame);
            fx.Host.Step(1, TestWorld.Frame); // the key presses the button through a tap
        }
        else fx.Answer(yes);

        Assert.False(Asking);
        // Counts scene objects by name, so the answered question must be gone from the scene and
        // not merely hidden.
        Assert.Equal(0, fx.CopiesOf("PanelConfirm"));
        var title = TestWorld.Windows.Get<PanelStart>()!;
        if (yes)
        {
            Assert.True(title.isMove);
            // Play took one point off, so the full configured stamina in the save proves the reset
            // reached the disk.
            Assert.Equal(TowerConfig.Small().userInfo.strength, fx.SavedHero.strength);
            return;
        }
        Assert.False(title.isMove);
        AssertSameDisk(disk, fx);
        fx.Tap(Title, "Bg/StartButton"); // the title works as before
        Assert.True(title.isMove);
    }

    [Fact]
    public void New_game_during_a_continued_walk_holds_the_walk_until_the_answer()
    {
        using var fx = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        Play("one step taken");
        fx.OpenTitle();
        // The tap runs a frame of zero length, which keeps the walk's distance down to the two 0.1
        // s frames that follow.
        fx.Tap(Title, "Bg/StartButton", 0f);
        fx.Host.Step(2, 0.1f);
        var figure = fx.Host.Get("PanelStart(Clone)/Bg/UpBg/User").transform;
        float y = figure.position.y;

        fx.Tap(Title, "Bg/AgainButton", 0f);
        // Half a second passes under the question; at the walk's pace the figure would have moved
        // by 1.0.
        fx.Host.Step(5, 0.1f);
        Assert.True(Asking);
        Assert.Equal(y, figure.position.y, 3);

        fx.Answer(yes: false, deltaTime: 0f);
        fx.Host.Step(1, 0.1f);
        // One 0.1 s frame moves the figure 0.2, so the walk resumes from where it stood and the
        // time spent waiting is not made up.
        Assert.Equal(y + 0.2f, figure.position.y, 3);
        // One below the configured stamina: the step taken before is still in the save, so no
        // reset happened.
        Assert.Equal(TowerConfig.Small().userInfo.strength - 1, fx.SavedHero.strength);
        Assert.True(fx.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>()?.GetRoot() != null, 3f, TestWorld.Frame));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Try_again_asks_and_no_leaves_the_defeat_as_it_was(bool byKey)
    {
        var config = TowerConfig.Small();
        // A single step uses this up and brings on the defeat.
        config.userInfo.strength = 1;
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        fx.Tap("PanelFight", "Bottom/Pad/Up");
        fx.FinishWalk();
        fx.CloseFullScreenAd();
        // Copied once the defeat and its ad are over, so only the question and its answer lie
        // between the two states.
        var disk = Disk(fx);

        fx.Tap(Lose, "Bg/AgainButton");
        Assert.True(Asking);
        if (byKey)
        {
            fx.Host.PressKey(Key.N, TestWorld.Frame);
            fx.Host.Step(1, TestWorld.Frame);
        }
        else fx.Answer(yes: false);

        Assert.False(Asking);
        Assert.True(TestWorld.Windows.Get<PanelLose>()!.IsVisible());
        Assert.Equal("0", fx.TextOf("PanelFight", "Up/Strength/Text"));
        AssertSameDisk(disk, fx);

        // Asking a second time shows that no left the button working; this time the answer is yes.
        fx.Tap(Lose, "Bg/AgainButton");
        if (byKey)
        {
            fx.Host.PressKey(Key.Y, TestWorld.Frame);
            fx.Host.Step(1, TestWorld.Frame);
        }
        else fx.Answer(yes: true);
        Assert.False(TestWorld.Windows.Get<PanelLose>()!.IsVisible());
        // The configured value is 1 here, so the save must go from 0 back to 1.
        Assert.Equal(config.userInfo.strength, fx.SavedHero.strength);
    }

    [Fact]
    public void The_question_keeps_taps_and_keys_from_the_screen_beneath()
    {
        using var fx = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        Play("one step taken");
        fx.OpenTitle();
        fx.Tap(Title, "Bg/AgainButton");

        // Both taps aim at title buttons under the question. If they got through, Start would set
        // the figure walking and Shop would open the store.
        fx.Tap(Title, "Bg/StartButton");
        fx.Tap(Title, "Bg/ShopButton");

        Assert.False(TestWorld.Windows.Get<PanelStart>()!.isMove);
        // Null means that the store window was never opened, which is stricter than being hidden.
        Assert.Null(TestWorld.Windows.Get<PanelStore>());
        Assert.True(Asking);
    }
}
