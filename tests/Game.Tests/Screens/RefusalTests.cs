/*
 * Drives refused moves on the floor screen and refused purchases in the store, and checks both
 * what the player is told and what stays untouched. For moves, a case name from Refusals runs
 * through the whole test: Arrange shapes the first floor for it, TapRefused makes the matching
 * tap, and the expected line and sound come from the same row. A new case therefore needs a row,
 * and a branch in either switch where the defaults don't fit. Saved files are compared as text
 * before and after.
 */
using Game.Tests.Audio;
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Screens;

/// <summary>A refused move or purchase says why, once per refused tap, and changes nothing else.</summary>
public sealed class RefusalTests
{
    private const string LogText = "Bottom/Tip/TipScrollView/Viewport/Content/Text";

    public static TheoryData<string, string, string> Refusals => new()
    {
        // the case, the line in the log, the effect heard
        { "yellow door", "You need a [Yellow Key]", SoundClips.DoorLocked },
        { "green door", "You need a [Green Key]", SoundClips.DoorLocked },
        { "red door", "You need a [Red Key]", SoundClips.DoorLocked },
        { "door next to the hero, one step a tap", "You need a [Yellow Key]", SoundClips.DoorLocked },
        { "wall", "No way there", SoundClips.Refusal },
        { "boxed-in cell", "No way there", SoundClips.Refusal },
        { "off the floor", "No way there", SoundClips.Refusal },
    };

    /// <summary>
    /// Builds the small tower for one case. The hero has no yellow key in any of them, and the
    /// green and red doors are added to the door list so that cells can refer to them. "yellow
    /// door" and "wall" have no branch, because they use cells the small tower already has.
    /// </summary>
    private static TowerConfig Arrange(string what)
    {
        var c = TowerConfig.Small();
        c.userInfo.yellowKey = 0;
        c.doorInfo.Add(new Door { id = 4002, name = "Green door", type = 2 });
        c.doorInfo.Add(new Door { id = 4003, name = "Red door", type = 3 });
        var f1 = c.checkpointInfo.data[0];
        switch (what)
        {
            case "green door": TowerConfig.Set(f1, 4, 4, 4, 4002); break;
            case "red door": TowerConfig.Set(f1, 4, 4, 4, 4003); break;
            case "door next to the hero, one step a tap": TowerConfig.Set(f1, 9, 6, 4, 4001); break;
            case "boxed-in cell":
                // Cell (1, 11) is a corner of the 11 by 11 floor, so these three cells, two beside
                // it and one diagonal, are its only neighbours. Blocking them leaves no way in.
                foreach (var (x, y) in new[] { (1, 10), (2, 11), (2, 10) }) TowerConfig.Set(f1, x, y, 0, 6);
                break;
            // The hero starts in column 1, so the Left arrow would take him over the edge.
            case "off the floor": (c.userInfo.posX, c.userInfo.posY) = (6, 1); break;
        }
        return c;
    }

    /// <summary>
    /// Makes the tap that belongs to the case. The yellow, green and red door cases share the
    /// default, since all three doors stand on cell (4, 4). The half second of frames afterwards
    /// gives a move time to show, had one been started.
    /// </summary>
    private static void TapRefused(string what, TestWorld fx)
    {
        switch (what)
        {
            case "wall": fx.TapCell(3, 3); break;
            case "boxed-in cell": fx.TapCell(1, 11); break;
            case "off the floor": fx.Tap("PanelFight", "Bottom/Pad/Left"); break;
            case "door next to the hero, one step a tap": fx.TapCell(9, 6); break;
            default: fx.TapCell(4, 4); break;
        }
        fx.Host.RunFor(0.5f, TestWorld.Frame);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_tap_writes_its_line_once_and_changes_nothing(string what, string line, string sound)
    {
        using var fx = TestWorld.Build().Tower(Arrange(what)).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        if (what.Contains("one step a tap")) PlayerPrefs.SetInt(PrefKeys.ISHAVEASTARSHOES, 0);
        fx.OpenFloorScreen();
        // Taken after the screen has opened, so that the comparisons below cover the two taps and
        // not what opening may write.
        var hero = fx.SaveText(UserData.FILENAME);
        var floors = fx.SaveText(CheckpointData.FILENAME);
        var at = TestWorld.Floor.userPoint;
        using var sounds = new HeardSounds(fx.Host.World);

        TapRefused(what, fx);
        // The second tap shows that a refusal is neither swallowed as a repeat nor written twice:
        // two taps must give exactly two lines and two sounds.
        TapRefused(what, fx);

        Assert.Equal(line + "\n" + line, fx.Host.Get("PanelFight(Clone)/" + LogText).GetComponent<Text>()!.PlainText.Trim());
        Assert.Equal(new[] { sound, sound }, sounds.Clips);
        Assert.Equal(at, TestWorld.Floor.userPoint);
        Assert.Equal(hero, fx.SaveText(UserData.FILENAME));
        Assert.Equal(floors, fx.SaveText(CheckpointData.FILENAME));
    }

    [Fact]
    public void The_store_says_not_enough_gold_for_a_while_and_dims_the_prices_the_gold_does_not_reach()
    {
        var config = TowerConfig.Small();
        // 14 gold lies between the prices: enough for the Apple or the potion at 10, too little
        // for the sapphire or the ruby at 15. The price texts therefore start at alpha 0.3, 0.3, 1
        // and 1.
        config.userInfo.money = 14;
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        fx.Tap("PanelFight", "Bottom/Buttons/ShopButton");
        var hero = fx.SaveText(UserData.FILENAME);

        string[] goods = { "SapphireButton", "RubyButton", "AppleButton", "PotionButton" };
        float[] Alphas() => goods.Select(g => fx.Host.Get("PanelStore(Clone)/Bg/Goods/" + g + "/Price/Text").GetComponent<Text>()!.color.a).ToArray();
        Assert.Equal(new[] { 0.3f, 0.3f, 1f, 1f }, Alphas());
        Assert.Equal("", fx.TextOf("PanelStore", "Bg/Refusal"));

        fx.Tap("PanelStore", "Bg/Goods/RubyButton");
        Assert.Equal("Not enough gold", fx.TextOf("PanelStore", "Bg/Refusal"));
        Assert.Equal(hero, fx.SaveText(UserData.FILENAME));
        Assert.Equal("", fx.TextOf("PanelFight", LogText)); // the store's refusal stays in the store
        fx.Host.RunFor(PanelStore.REFUSALSECONDS, TestWorld.Frame);
        Assert.Equal("", fx.TextOf("PanelStore", "Bg/Refusal"));

        fx.Tap("PanelStore", "Bg/Goods/AppleButton"); // 4 gold left
        Assert.Equal("", fx.TextOf("PanelStore", "Bg/Refusal"));
        Assert.Equal(new[] { 0.3f, 0.3f, 0.3f, 0.3f }, Alphas());
        Assert.Equal(0.3f, fx.Host.ImageOf("PanelStore(Clone)/Bg/Goods/AppleButton/Price/Icon").color.a);
    }
}
