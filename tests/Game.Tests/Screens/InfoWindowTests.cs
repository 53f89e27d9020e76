/*
 * Drives the title's two information windows, privacy and records, each test in a world of its
 * own: xUnit builds a new instance per case, so fx starts afresh and Dispose ends it. A test opens
 * the title, taps an icon under Bg/Icons and reads the window's text back. Line breaks become
 * spaces before the text is searched, because a phrase wrapped over two rows would not be found.
 * The records test also relaunches the world, so the runs it lists have to come back from the data
 * folder.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Screens;

/// <summary>The title's lock and trophy: what the game keeps, and the records, by tap, keys and gamepad.</summary>
public sealed class InfoWindowTests : IDisposable
{
    private readonly TestWorld fx = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();

    public void Dispose() => fx.Dispose();

    private string Body(string window) => fx.TextOf(window, "Bg/Body/Viewport/Content/Text");

    [Theory]
    [InlineData("PrivacyButton", "PanelPrivacy", PanelPrivacy.TITLE)]
    [InlineData("RankButton", "PanelRecords", PanelRecords.TITLE)]
    public void Each_opens_by_tap_and_by_the_focus_ring_and_closes_by_escape_the_gamepad_and_its_button(string button, string window, string title)
    {
        fx.OpenTitle();
        // False both for a window that was never opened, which has no entry in the dictionary, and
        // for one that is there but hidden.
        bool Showing() => TestWorld.Windows.dictWindow.TryGetValue(window, out var w) && w.IsVisible();

        fx.Tap("PanelStart", "Bg/Icons/" + button);
        Assert.True(Showing(), $"{button} opened nothing");
        Assert.Equal(title, fx.TextOf(window, "Bg/Title"));
        fx.Host.PressKey(Key.Escape, TestWorld.Frame);
        Assert.False(Showing(), "Escape did not close it");

        // Tab round the title to the button, then Enter.
        for (int i = 0; i < 30 && TestWorld.Windows.Keys.Focused?.gameObject.name != button; i++) fx.Host.PressKey(Key.Tab, TestWorld.Frame);
        // The loop stops after 30 presses of Tab, so a button missing from the focus ring fails
        // here by name instead of looping for ever.
        Assert.Equal(button, TestWorld.Windows.Keys.Focused?.gameObject.name);
        fx.Host.PressKey(Key.Enter, TestWorld.Frame);
        Assert.True(Showing(), "Enter on the focused button opened nothing");
        // B is held for the one frame stepped between down and up, and the window must have gone
        // by the end of it.
        fx.World.Input.PadDown(PadButton.B);
        fx.Host.Step(1, TestWorld.Frame);
        fx.World.Input.PadUp(PadButton.B);
        Assert.False(Showing(), "the gamepad's B did not close it");

        fx.Tap("PanelStart", "Bg/Icons/" + button);
        // Enter presses "Close", the window's own button.
        fx.Host.PressKey(Key.Enter, TestWorld.Frame);
        Assert.False(Showing(), "Enter did not close it");
        Assert.True(TestWorld.Windows.Get<PanelStart>()!.IsVisible());
    }

    [Fact]
    public void What_the_game_keeps_names_the_real_folder_every_file_and_that_nothing_leaves()
    {
        fx.OpenTitle();
        fx.Tap("PanelStart", "Bg/Icons/PrivacyButton");
        var words = Body("PanelPrivacy").Replace('\n', ' ');
        // A long path may be broken over rows, so all spaces are taken out before the search; this
        // works only while the folder's own path has no space in it.
        Assert.Contains(fx.Persistent, words.Replace(" ", ""));
        foreach (var (file, _) in PanelPrivacy.Kept) Assert.Contains(file + ":", words);
        Assert.Contains(PanelPrivacy.NOTHINGLEAVES, words);
        Assert.Contains(PanelPrivacy.ADVERTS, words);
        // Every file the game has written so far is one the window names.
        var named = PanelPrivacy.Kept.Select(k => k.file).ToHashSet();
        // The reverse of the loop above: a new save file that is not added to Kept fails here.
        // GetFiles does not go into subfolders, which are checked only by name below.
        Assert.All(Directory.GetFiles(fx.Persistent).Select(Path.GetFileName), f => Assert.Contains(f!, named));
        foreach (var (folder, _) in PanelPrivacy.Folders) Assert.Contains(folder + "/:", words);
    }

    [Fact]
    public void Records_say_so_when_nothing_is_finished_and_list_each_hero_s_runs_most_hit_points_first()
    {
        fx.OpenTitle();
        fx.Tap("PanelStart", "Bg/Icons/RankButton");
        var empty = Body("PanelRecords").Replace('\n', ' ');
        Assert.Contains(PanelRecords.NOTHINGYET, empty);
        Assert.Contains("0 steps, 0 battles, 0 gold spent, 0 undos, 0:00", empty);
        fx.Host.PressKey(Key.Escape, TestWorld.Frame);

        var records = Records.Instance;
        foreach (var (hero, hp) in new[] { (1, 300), (2, 500), (1, 900) })
        {
            // Each pass is one whole run: one step, 20 gold, one undo and 61.5 seconds, listed as
            // 1:01 with the half second dropped.
            records.NewRun();
            records.Stepped();
            records.Spent(20);
            records.Undone();
            records.Played(61.5f);
            records.Finished(hero, hp);
            records.Finished(hero, hp + 1); // once per run
        }
        // The world starts again on the same folders, so progress must be started again before the
        // title opens.
        fx.Relaunch();
        fx.StartProgress();
        fx.OpenTitle();
        fx.Tap("PanelStart", "Bg/Icons/RankButton");
        var text = Body("PanelRecords").Replace('\n', ' ');
        string[] order = ["Hero 1: finished runs", "1. 900 HP, 1 step, 0 battles, 20 gold spent, 1 undo, 1:01", "2. 300 HP", "Hero 2: finished runs", "1. 500 HP"];
        // Hero 1 finished with 300 before 900, so rising positions prove the sort by hit points;
        // IndexOf gives -1 for a missing phrase.
        var at = order.Select(o => text.IndexOf(o, StringComparison.Ordinal)).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second), text);
        // Hero 1 has two runs. A third row, or 901, would mean that the second Finished of a run
        // was counted.
        Assert.DoesNotContain("3. ", text);
        Assert.DoesNotContain("901 HP", text);
    }
}
