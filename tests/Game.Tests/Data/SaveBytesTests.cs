using System.Globalization;
using System.Text;
using KVZ.Data;
using KVZ.Manager;

namespace Game.Tests.Data;

/// <summary>
/// The save files byte for byte against the format written out by hand (byte-order mark, compact
/// object, members in declaration order, decimal numbers, texts escaped as the game escapes them), so
/// that a change of serialiser, escaping or member order shows even where the game still reads its
/// own files back.
/// </summary>
public sealed class SaveBytesTests : IDisposable
{
    // Quotes, a backslash, markup characters, a tab, a line break, a character outside ASCII and one
    // outside the basic plane.
    private const string HeroName = "Ann \"the Bold\" \\ <&> 'a+b' `/`\t\n\u52C7\U0001F5DD";
    private const string FloorName = "Hall \u00E9\u00B7\u2014 #1";

    private readonly TowerConfig config = TowerConfig.Small();
    private readonly TestWorld game;

    public SaveBytesTests()
    {
        var hero = config.userInfo;
        (hero.name, hero.hp, hero.money, hero.redKey) = (HeroName, int.MaxValue, 3, int.MinValue);
        config.checkpointInfo.data[0].name = FloorName;
        game = TestWorld.Build().Tower(config).Start();
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void Both_saves_hold_exactly_the_bytes_of_the_save_format()
    {
        game.StartProgress();
        AssertSaved(UserData.FILENAME, Hero(config.userInfo));
        AssertSaved(CheckpointData.FILENAME, Floors(config.checkpointInfo.data));

        // Play changes both: spending beyond the balance, and taking the sword at (5, 6), which
        // uncovers the key under it and saves the hero there.
        UserInfo.Instance.SubGold(10);
        Assert.True(FightContorl.Instance.Init(1, UserInfo.Instance.GetCurrentUser(), null));
        FightContorl.Instance.ChangeGirdItem(new Point(5, 6));

        var hero = config.userInfo;
        (hero.money, hero.posX, hero.posY) = (-7, 5, 6);
        config.checkpointInfo.data[0].gridInfo[4 * 11 + 5] = new GridItem { id = 2001, type = 2, hideID = 0 };
        AssertSaved(UserData.FILENAME, Hero(hero));
        AssertSaved(CheckpointData.FILENAME, Floors(config.checkpointInfo.data));
    }

    private void AssertSaved(string fileName, string expectedText)
    {
        byte[] expected = [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes(expectedText)];
        var actual = game.SaveBytes(fileName);
        if (!actual.AsSpan().SequenceEqual(expected))
            Assert.Fail($"{fileName} differs from the format:\n  expected {expectedText}\n  saved    {Encoding.UTF8.GetString(actual)}");
    }

    private static string Hero(User u) =>
        $"{{\"id\":{N(u.id)},\"name\":{Text(u.name)},\"hp\":{N(u.hp)},\"attack\":{N(u.attack)},\"defend\":{N(u.defend)},"
        + $"\"money\":{N(u.money)},\"strength\":{N(u.strength)},\"posX\":{N(u.posX)},\"posY\":{N(u.posY)},"
        + $"\"yellowKey\":{N(u.yellowKey)},\"blueKey\":{N(u.blueKey)},\"redKey\":{N(u.redKey)}}}";

    private static string Floors(List<Checkpoint> floors) =>
        "{\"data\":[" + string.Join(",", floors.Select(f =>
            $"{{\"id\":{N(f.id)},\"name\":{Text(f.name)},\"baseMap\":{N(f.baseMap)},\"startIndex\":{N(f.startIndex)},"
            + $"\"endIndex\":{N(f.endIndex)},\"gridInfo\":["
            + string.Join(",", f.gridInfo.Select(c => $"{{\"id\":{N(c.id)},\"type\":{N(c.type)},\"hideID\":{N(c.hideID)}}}"))
            + "]}")) + "]}";

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A JSON string as the game writes it: the two-letter escapes for a backslash and the usual
    /// control characters, and \u with four capital hex digits for every other control character,
    /// everything outside printable ASCII (UTF-16 units, so a character beyond the basic plane is two)
    /// and the characters that are unsafe inside HTML.
    /// </summary>
    private static string Text(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            sb.Append(c switch
            {
                '\\' => "\\\\",
                '\b' => "\\b",
                '\t' => "\\t",
                '\n' => "\\n",
                '\f' => "\\f",
                '\r' => "\\r",
                _ when c < 0x20 || c > 0x7E || "\"&'+<>`".Contains(c) => $"\\u{(int)c:X4}",
                _ => c.ToString(),
            });
        }
        return sb.Append('"').ToString();
    }
}
