/*
 * Lists the pictures and animations that the art tests check, as data built once when the class is
 * first used. Build puts together single entries and numbered runs, with Frames expanding an
 * animation folder into one entry per frame. Animations names those folders again with their frame
 * counts, so a change in the number of frames has to be made in both places.
 */
namespace Art.Tests;

/// <summary>What the game loads: every picture, its size in art pixels, and whether it must cover its whole cell.</summary>
public static class Inventory
{
    /// <summary>
    /// Path is relative to the resource folder. Opaque left false does not demand transparency; the
    /// tests then ask only for one visible pixel.
    /// </summary>
    public sealed record Picture(string Path, int Width, int Height, bool Opaque = false);

    /// <summary>
    /// Frames is the exact number of png files in the folder, named from 1.png upward without gaps.
    /// </summary>
    public sealed record Animation(string Folder, int Frames);

    /// <summary>
    /// The ids 3001 to 3015. This field must stay above Pictures and Animations: static
    /// initialisers run in the order they are written, and both read it, so moved below them it
    /// would still be null.
    /// </summary>
    public static readonly int[] EnemyIds = Enumerable.Range(3001, 15).ToArray();

    public static readonly IReadOnlyList<Picture> Pictures = Build();

    public static readonly IReadOnlyList<Animation> Animations =
    [
        .. EnemyIds.Select(id => new Animation($"Sprite/Enemy/{id}", 4)),
        new("Sprite/Player", 4),
        new("Sprite/Player1", 4),
        .. Enumerable.Range(1, 4).Select(i => new Animation($"Sprite/Effect/{i}", 6)),
    ];

    private static List<Picture> Build()
    {
        // Written out one by one because the floor numbers have gaps and only some of these
        // pictures must cover their whole cell.
        var list = new List<Picture>
        {
            new("Sprite/Floor/1.png", 16, 16, Opaque: true),
            new("Sprite/Floor/2.png", 16, 16, Opaque: true),
            new("Sprite/Floor/3.png", 16, 16, Opaque: true),
            new("Sprite/Floor/5.png", 16, 16),
            new("Sprite/Floor/6.png", 16, 16, Opaque: true),
            new("Sprite/Floor/7.png", 16, 16, Opaque: true),
            new("Sprite/Floor/8.png", 16, 16),
            new("Sprite/Floor/9.png", 16, 16),
            new("Sprite/Floor/10.png", 16, 16),
            new("Sprite/Floor/11.png", 16, 16),
            new("Sprite/Floor/999.png", 16, 16, Opaque: true),
            new("Sprite/Floor/4001.png", 16, 16, Opaque: true),
            new("Sprite/Floor/4002.png", 16, 16, Opaque: true),
            new("Sprite/Floor/4003.png", 16, 16, Opaque: true),
            new("Sprite/1.png", 24, 24),
            new("Sprite/2.png", 24, 24),
            new("Sprite/User/1.png", 24, 24),
            new("UI/Icon/Arrow.png", 8, 4),
            new("UI/Title/Door.png", 16, 24, Opaque: true),
            new("UI/Title/Tower.png", 60, 80),
            // Shown by the desktop rather than on the canvas, so baked at 8x.
            new("UI/AppIcon.png", 256, 256),
        };
        // Treasure ids 2001 to 2022, a range that the look-alike test repeats with its own
        // numbers.
        list.AddRange(Enumerable.Range(2001, 22).Select(id => new Picture($"Sprite/Treasure/{id}.png", 16, 16)));
        // Fifteen enemies with four frames each give 60 entries.
        list.AddRange(EnemyIds.SelectMany(id => Frames($"Sprite/Enemy/{id}", 4, 16)));
        list.AddRange(Frames("Sprite/Player", 4, 16));
        list.AddRange(Frames("Sprite/Player1", 4, 16));
        foreach (var user in new[] { "User1", "User2" })
        {
            list.Add(new($"Sprite/{user}/1.png", 24, 24));
            // The portrait folders hold the numbers 1, 4, 5, 6 and 10 only. With such gaps they
            // cannot be listed under Animations, whose test expects an unbroken run from 1.
            list.AddRange(new[] { 4, 5, 6 }.Select(f => new Picture($"Sprite/{user}/{f}.png", 24, 24)));
            list.Add(new($"Sprite/{user}/10.png", 32, 32));
        }
        list.AddRange(Enumerable.Range(1, 4).SelectMany(i => Frames($"Sprite/Effect/{i}", 6, 30)));
        list.AddRange(new[] { "Hp", "Attack", "Defend", "Money", "Strength", "Key1", "Key2", "Key3", "Level" }
            .Select(n => new Picture($"UI/Icon/{n}.png", 12, 12)));
        list.AddRange(new[] { "Up", "Down", "Left", "Right", "Shop", "Book", "Home", "Skip", "Close", "Coin", "Privacy", "Rank", "Share", "Challenge" }
            .Select(n => new Picture($"UI/Icon/{n}.png", 16, 16)));
        return list;
    }

    /// <summary>
    /// Frames are square and numbered from 1 without padding: "Sprite/Player", 4, 16 gives
    /// Sprite/Player/1.png to Sprite/Player/4.png, each 16 by 16.
    /// </summary>
    private static IEnumerable<Picture> Frames(string folder, int count, int size) =>
        Enumerable.Range(1, count).Select(f => new Picture($"{folder}/{f}.png", size, size));
}
