/*
 * Drives the settings file through simulated starts of the game: a test changes the file or the
 * live settings, calls Relaunch, then reads GameSettings.Current again. The file has to be written
 * before Relaunch, because the settings are loaded once per start. Two kinds of bad content are
 * told apart. A file that cannot be parsed, or that holds a wrong type for a switch, is dropped
 * whole and set aside, while a volume out of range or a text size not on offer is replaced alone.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Controls;

/// <summary>The settings file: kept across starts, and a damaged one costs nothing but the settings.</summary>
public sealed class SettingsFileTests
{
    private static string FileIn(TestWorld g) => Path.Combine(g.Persistent, GameSettings.FILENAME);

    [Fact]
    public void Settings_come_back_at_the_next_start_and_reach_the_sounds()
    {
        using var game = TestWorld.Build().SmallTower().ShippedResources().Start(); // the boot's loading screen needs its templates
        var s = GameSettings.Current;
        (s.MusicVolume, s.SoundVolume, s.Muted, s.FullScreen, s.RouteWarnings) = (0.3f, 0.9f, false, true, false);
        (s.WindowX, s.WindowY, s.WindowWidth, s.WindowHeight) = (40, 25, 600, 1066);
        s.Save();

        game.Relaunch();
        var back = GameSettings.Current;
        // A new object shows that the values below were loaded from the file and did not just
        // survive in memory.
        Assert.NotSame(s, back);
        Assert.Equal((0.3f, 0.9f, false, true, false), (back.MusicVolume, back.SoundVolume, back.Muted, back.FullScreen, back.RouteWarnings));
        Assert.Equal((40, 25, 600, 1066), (back.WindowX, back.WindowY, back.WindowWidth, back.WindowHeight));
        Assert.Equal(0.9f, GameAudio.Instance.Volume, 3);
        game.Host.Boot(new KVZ.GameBoot());
        Assert.True(game.World.Window.FullScreen);
    }

    [Fact]
    public void The_window_gets_its_place_at_boot_and_the_place_it_was_left_at_is_kept_when_the_game_closes()
    {
        using var game = TestWorld.Build().SmallTower().ShippedResources().Create();
        game.Boot();
        var window = game.World.Window;
        Assert.Null(window.Placement); // a first start: the window finds its own place
        Assert.False(window.FullScreen);
        window.Placement = new ScreenRect(40, 25, 600, 1066); // where the player left it
        // The test never calls Save itself, so the placement can only come back if quitting stores
        // it.
        game.World.NotifyQuitting();

        game.Relaunch();
        Assert.Equal(new ScreenRect(40, 25, 600, 1066), game.World.Window.Placement);
        var s = GameSettings.Current;
        Assert.Equal((40, 25, 600, 1066), (s.WindowX, s.WindowY, s.WindowWidth, s.WindowHeight));
    }

    /// <summary>
    /// Each row holds a label, the file's content and the text the warning must contain. The rows
    /// with a wrong type are valid JSON, yet they count as damage to the whole file.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "cut short", "{\"musicVolume\": 0.2, \"mut", "" },
        { "not an object", "[1, 2]", "" },
        { "a wrong type", "{\"muted\": \"yes\"}", "the setting muted cannot be \"yes\"" },
        { "a number for a switch", "{\"musicVolume\": 0.2, \"routeWarnings\": 0}", "the setting routeWarnings cannot be 0" },
        { "not text", "\u00ff\u00fe", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gives_the_defaults_with_one_warning_and_is_kept_aside(string what, string content, string named)
    {
        using var game = TestWorld.Build().SmallTower().Start();
        // This row ignores its content string: WriteAllText would encode it as valid UTF-8, so raw
        // bytes are written to get a file that is not text.
        if (what == "not text") File.WriteAllBytes(FileIn(game), [0xff, 0xfe, 0x00, 0xd8]);
        else File.WriteAllText(FileIn(game), content);
        game.Relaunch();

        var s = GameSettings.Current;
        // All five settings are expected at their defaults, even musicVolume in the rows where a
        // readable 0.2 stands before the damage.
        Assert.Equal((GameSettings.DefaultMusicVolume, GameSettings.DefaultSoundVolume, false, false, true), (s.MusicVolume, s.SoundVolume, s.Muted, s.FullScreen, s.RouteWarnings));
        var warning = Assert.Single(game.World.Log.Captured, e => e.Message.Contains(GameSettings.FILENAME));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(named, warning.Message);
        Assert.False(File.Exists(FileIn(game)));
        Assert.Single(Directory.GetFiles(game.Persistent, GameSettings.FILENAME + ".damaged-*"));
        _ = GameSettings.Current; // read once per start
        // Counted after Current was used a second time, so an access that logged again would show
        // here as two lines.
        Assert.Single(game.Log, l => l.Contains(GameSettings.FILENAME));
    }

    [Fact]
    public void A_volume_out_of_range_is_brought_into_range_and_named_in_the_log()
    {
        using var game = TestWorld.Build().SmallTower().Start();
        File.WriteAllText(FileIn(game), "{\"musicVolume\": 5, \"soundVolume\": -1, \"muted\": true}");
        game.Relaunch();
        var s = GameSettings.Current;
        // 5 comes down to 1 and -1 goes up to 0, while muted from the same file still counts.
        Assert.Equal((1f, 0f, true), (s.MusicVolume, s.SoundVolume, s.Muted));
        Assert.Contains(game.Log, l => l.Contains("musicVolume was 5"));
        Assert.Contains(game.Log, l => l.Contains("soundVolume was -1"));
    }

    // A text size the game offers is kept; any other value is named in the log and 100 is used for it
    // alone: the file and the other settings in it stay as they are.
    [Theory]
    [InlineData("125", 125, null)]
    [InlineData("150", 150, null)]
    [InlineData("140", 100, "140")]
    [InlineData("0", 100, "0")]
    [InlineData("1.25", 100, "1.25")]
    [InlineData("\"big\"", 100, "\"big\"")]
    [InlineData("null", 100, "null")]
    public void A_text_size_the_game_does_not_offer_is_named_and_the_default_used_losing_nothing_else(string value, int used, string? named)
    {
        using var game = TestWorld.Build().SmallTower().Start();
        // The value goes in as raw JSON, so a row can supply a quoted text or null. It stands
        // between two good settings to show that reading carries on past it.
        var content = $"{{\"musicVolume\": 0.2, \"textSize\": {value}, \"muted\": true}}";
        File.WriteAllText(FileIn(game), content);
        game.Relaunch();
        var s = GameSettings.Current;
        Assert.Equal((used, 0.2f, true), (s.TextSize, s.MusicVolume, s.Muted));
        var lines = game.Log.Where(l => l.Contains("textSize", StringComparison.Ordinal)).ToList();
        // A null in named means the size is on offer and nothing may be logged. Otherwise exactly
        // one line must quote the value as the file spells it, quotes included.
        if (named == null) Assert.Empty(lines);
        else Assert.Contains($"textSize was {named}; text sizes are 100, 125 or 150", Assert.Single(lines));
        // The start must not write the substituted 100 back into the file.
        Assert.Equal(content, File.ReadAllText(FileIn(game)));
        Assert.Empty(Directory.GetFiles(game.Persistent, GameSettings.FILENAME + ".damaged-*"));
    }
}
