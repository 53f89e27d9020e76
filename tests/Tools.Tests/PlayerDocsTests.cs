/*
 * Compares both readme files with the game's Key enum, so the documents keep up with the keys. The
 * test turns each enum value into its written names through Names and looks for them in the file's
 * text. It then checks the same text for the quit setting and the gamepad.
 */
using KvzTower.Engine;

namespace Tools.Tests;

/// <summary>What the player reads before playing: the repository's README and the archive's README.txt.</summary>
public sealed class PlayerDocsTests
{
    // How the documents name each key; a key added to the game without a name here fails the test.
    private static string[] Names(Key key) => key switch
    {
        Key.Up or Key.Down or Key.Left or Key.Right => ["Arrows"],
        Key.W or Key.A or Key.S or Key.D => ["W A S D"],
        Key.Enter => ["Enter"],
        Key.Space => ["Space"],
        Key.Escape => ["Escape"],
        Key.Y or Key.N => ["Y", "N"],
        Key.H or Key.I or Key.B => ["I", "B", "H"],
        Key.Tab => ["Tab"],
        Key.BackTab => ["Shift+Tab"],
        Key.M => ["M"],
        Key.FullScreen => ["F11", "Alt+Enter"],
        Key.Start => ["Start"],
        Key.PageUp => ["PageUp"],
        Key.PageDown => ["PageDown"],
        Key.Home => ["Home"],
        Key.End => ["End"],
        Key.Undo => ["Z", "Ctrl+Z", "Backspace"],
        Key.Redo => ["Ctrl+Y", "Shift+Z"],
        Key.R => ["R"],
        _ => throw new InvalidOperationException($"{key} has no name in the player's documents"),
    };

    [Theory]
    [InlineData("README.md")]
    [InlineData("packaging/README.txt")]
    public void Each_readme_lists_every_key_the_gamepad_and_the_quit_in_the_settings(string file)
    {
        var text = File.ReadAllText(Path.Combine(Repo.Root, file));
        // Whole words are compared because a single letter such as "M" would be found inside
        // almost any text. The plus sign does not split, so "Ctrl+Z" stays one word.
        var words = text.Split([' ', '\n', ',', '/', '|', '(', ')', ':'], StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // "W A S D" contains spaces and was split apart above, so it is sought in the raw text,
        // case included.
        var missing = Enum.GetValues<Key>().SelectMany(Names).Distinct()
            .Where(n => n.Contains(' ', StringComparison.Ordinal) ? !text.Contains(n, StringComparison.Ordinal) : !words.Contains(n)).ToList();
        Assert.Empty(missing);
        // Line breaks become spaces first, so the phrase may wrap.
        Assert.Contains("Quit in the settings", text.Replace('\n', ' ').Replace("  ", " "), StringComparison.Ordinal);
        Assert.Contains("gamepad", text, StringComparison.OrdinalIgnoreCase);
    }
}
