/*
 * Checks how StartManager.Wrap breaks a status message into lines, calling it directly without
 * booting a world. Lines wraps at the real line width and splits the result, and Letters removes
 * spaces and line breaks so that the text can be compared before and after. Without a line limit
 * no character may be lost; with one, the middle of a long path may give way to dots.
 */
using KVZ.Manager;

namespace Game.Tests.Boot;

/// <summary>The loading screen's lines stay inside the screen, and a failing file keeps its name in view.</summary>
public sealed class LoadingLineTests
{
    private const int Width = StartManager.LineWidth;

    private static string[] Lines(string text, int maxLines = int.MaxValue) => StartManager.Wrap(text, Width, maxLines).Split('\n');

    // Breaking only moves spaces to line ends: every other character is still there, in order.
    private static string Letters(string text) => text.Replace(" ", "").Replace("\n", "");

    /// <summary>
    /// The cases cover a path with slashes and a space in a folder name, one with backslashes, one
    /// with a folder name wider than a line, and a message without a path.
    /// </summary>
    [Theory]
    [InlineData("Cannot read /home/ada/Games/Installed/Some Publisher/kvz-tower-desktop-edition-1.0.0-linux-x64/StreamingAssets/zh-cn/kvz.json: the file does not exist")]
    [InlineData(@"Cannot read C:\Users\ada\AppData\Local\Programs\KvzTowerDesktopEditionVersionOne\StreamingAssets\zh-cn\kvz.json: access is denied")]
    [InlineData("A path that is all one folder name /aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa/kvz.json ends here")]
    [InlineData("The game's configuration kvz.json cannot be used: floor 3, row 4, column 5 names enemy 3999, which is not in the enemy table")]
    public void Every_line_fits_nothing_is_lost_and_the_file_name_stays_whole(string text)
    {
        var lines = Lines(text);

        Assert.All(lines, l => Assert.InRange(l.Length, 1, Width));
        Assert.Equal(Letters(text), Letters(string.Join("\n", lines)));
        // The comparison above would still pass if the file name were split over two lines, so
        // this is checked separately.
        Assert.Contains(lines, l => l.Contains("kvz.json"));
    }

    [Fact]
    public void A_long_path_breaks_after_its_folders_and_words_still_break_at_spaces()
    {
        var lines = Lines("Cannot read /home/ada/.local/share/Steam/steamapps/common/KVZ Tower/StreamingAssets/zh-cn/kvz.json: the file does not exist");

        // The second line ends at KVZ although " Tower/" would fit: 26 and 7 characters make 33,
        // and the third line has 37. A space is preferred to a later slash there, while the first
        // line breaks at a slash well past its last space.
        Assert.Equal(new[]
        {
            "Cannot read /home/ada/.local/share/",
            "Steam/steamapps/common/KVZ",
            "Tower/StreamingAssets/zh-cn/kvz.json:",
            "the file does not exist",
        }, lines);
        Assert.Equal(new[] { "Short words stay whole, and a line", "breaks at its last space" }, Lines("Short words stay whole, and a line breaks at its last space"));
    }

    [Fact]
    public void A_part_without_separators_wider_than_a_line_is_cut_at_the_line_width()
    {
        var word = new string('x', Width * 2 + 5);
        Assert.Equal(new[] { new string('x', Width), new string('x', Width), "xxxxx" }, Lines(word));
    }

    [Fact]
    public void A_path_too_long_for_its_lines_loses_its_middle_and_keeps_its_start_its_file_name_and_the_reason()
    {
        // Forty folders of 17 characters make 680, which five lines cannot hold, so Wrap has to
        // cut.
        var folders = string.Concat(Enumerable.Range(1, 40).Select(i => $"/folder-number-{i:00}"));
        var text = $"Cannot read {folders}/StreamingAssets/zh-cn/kvz.json: the file does not exist";

        var lines = Lines(text, maxLines: 5);

        Assert.InRange(lines.Length, 1, 5);
        Assert.All(lines, l => Assert.InRange(l.Length, 1, Width));
        var shown = string.Join("\n", lines);
        Assert.StartsWith("Cannot read /folder-number-01", shown);
        Assert.Contains("...", shown);
        Assert.Contains(lines, l => l.Contains("kvz.json:"));
        // The reason may itself be wrapped, so line breaks are turned back into spaces before
        // comparing.
        Assert.EndsWith("kvz.json: the file does not exist", shown.Replace("\n", " "));
    }
}
