/*
 * Checks the enemy list opened from the floor screen: which kinds it shows, in what order, with
 * what predicted loss, and what closing and reopening do to it. Each test passes a tower
 * configuration to WithBestiaryOpen, which starts a world, opens the floor screen and taps the
 * list's button. The cards are then read back as plain text through Cards, Row and TextIn and
 * compared with numbers worked out by hand. Each test holds its world in a using declaration, so
 * the world is disposed when the test ends.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Game.Tests.Screens;

public sealed class BestiaryTests
{
    private const string Content = "PanelEnemyIllustrations(Clone)/Illustrations/ScrollView/Viewport/Content";

    /// <summary>
    /// Against the starting hero (attack 10, defence 10, 1000 hp): 3001 costs 90, 3002 costs 100,
    /// 3003 cannot wound him, 3004 cannot be wounded, 3005 falls at the first blow.
    /// Floor 1 meets them in the order 3005, 3001, 3003, 3001, 3004, 3002.
    /// </summary>
    private static TowerConfig Zoo()
    {
        var c = TowerConfig.Small();
        // The hero strikes first and a blow takes attack minus defence. The bat falls to the 10th
        // blow of 10 - 5 = 5 and has answered 9 times with 20 - 10 = 10, so it costs 90. One more
        // hit point needs an 11th blow, hence 100 for the big bat.
        c.enemyInfo = new List<Enemy>
        {
            new() { id = 3001, name = "Bat", hp = 50, attack = 20, defend = 5, gold = 3 },
            new() { id = 3002, name = "Big bat", hp = 51, attack = 20, defend = 5, gold = 4 },
            new() { id = 3003, name = "Rock", hp = 999, attack = 10, defend = 99, gold = 0 },
            new() { id = 3004, name = "Knight", hp = 30, attack = 20, defend = 10, gold = 12 },
            new() { id = 3005, name = "Mouse", hp = 1, attack = 11, defend = 0, gold = 1 },
        };
        // Read row by row, the cells give the ids out of order and 3001 twice, so a test can tell
        // id order from floor order and one card per kind from one per monster.
        var f = TowerConfig.EmptyFloor(1);
        TowerConfig.Set(f, 1, 6, 10, 10);
        TowerConfig.Set(f, 2, 2, 3, 3005);
        TowerConfig.Set(f, 2, 8, 3, 3001);
        TowerConfig.Set(f, 3, 3, 3, 3003);
        TowerConfig.Set(f, 4, 4, 3, 3001);
        TowerConfig.Set(f, 5, 5, 3, 3004);
        TowerConfig.Set(f, 6, 2, 3, 3002);
        c.checkpointInfo.data[0] = f;
        return c;
    }

    /// <summary>
    /// Destroyed children are skipped, so only live cards count; the order is that of the children
    /// under Content.
    /// </summary>
    private static SceneObject[] Cards(TestWorld fx) => fx.Host.Get(Content).Children.Where(c => !c.IsDestroyed).ToArray();

    private static string TextIn(SceneObject card, string path) => card.Find(path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// The order of these seven texts is the column order of the expected rows. A missing sprite
    /// becomes an empty string, so it shows up as a difference in the comparison and not as an
    /// exception.
    /// </summary>
    private static string[] Row(SceneObject card) => new[]
    {
        TextIn(card, "Bg/Name"), TextIn(card, "Hp/Text"), TextIn(card, "Attack/Text"), TextIn(card, "Defend/Text"),
        TextIn(card, "Gold/Text"), TextIn(card, "Damage/Text"), card.Find("Bg/Icon")!.GetComponent<Image>()!.sprite?.ResourcePath ?? "",
    };

    /// <summary>
    /// The floor number has to be stored before the floor screen opens, because the screen builds
    /// the floor that is current at that moment. The caller owns the returned world and must
    /// dispose it.
    /// </summary>
    private static TestWorld WithBestiaryOpen(TowerConfig config, int floor = 1)
    {
        var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, floor);
        fx.OpenFloorScreen();
        fx.Tap("PanelFight", "Bottom/Buttons/IllustrationsButton");
        fx.Host.Step(1, TestWorld.Frame); // the cards fill themselves when they start
        return fx;
    }

    [Fact]
    public void One_card_per_enemy_kind_left_in_id_order_with_its_numbers_and_the_predicted_loss()
    {
        using var fx = WithBestiaryOpen(Zoo());
        // The floor keeps its kinds in the order first met, so the sorting seen below is the
        // list's own work.
        Assert.Equal(new[] { 3005, 3001, 3003, 3004, 3002 }, TestWorld.Floor.enemyCountDict.Keys);

        var rows = Cards(fx).Select(Row).ToArray();

        // The rock and the hero cannot hurt each other (10 - 10 and 10 - 99), yet its loss reads 0
        // and not ???: an enemy that does no harm costs nothing, however the hero's blows fare.
        Assert.Equal(new[]
        {
            new[] { "Bat", "50", "20", "5", "3", "90", "Sprite/Enemy/3001/1" },
            new[] { "Big bat", "51", "20", "5", "4", "100", "Sprite/Enemy/3002/1" },
            new[] { "Rock", "999", "10", "99", "0", "0", "Sprite/Enemy/3003/1" },
            new[] { "Knight", "30", "20", "10", "12", "???", "Sprite/Enemy/3004/1" },
            new[] { "Mouse", "1", "11", "0", "1", "0", "Sprite/Enemy/3005/1" },
        }, rows);
        Assert.All(Cards(fx), c => Assert.True(c.activeSelf));
        // This object lies beside Content, not in it, so Cards does not count it; it must stay
        // hidden while the cards are active.
        Assert.False(fx.Host.Get("PanelEnemyIllustrations(Clone)/Illustrations/ScrollView/Viewport").Find("EnemyInfo")!.activeSelf);
        Assert.DoesNotContain(fx.Host.Log, l => l.StartsWith("Error"));
    }

    /// <summary>
    /// The expected names are not in alphabetical order, so sorting by name would fail here just as
    /// floor order would.
    /// </summary>
    [Fact]
    public void The_floor_screen_s_ids_3005_3001_3003_are_listed_as_3001_3003_3005()
    {
        var config = TowerConfig.Small();
        config.enemyInfo.Add(new Enemy { id = 3003, name = "Slime", hp = 20, attack = 15, defend = 1, gold = 1 });
        config.enemyInfo.Add(new Enemy { id = 3005, name = "Piranha", hp = 20, attack = 15, defend = 1, gold = 1 });
        var f = TowerConfig.EmptyFloor(1);
        TowerConfig.Set(f, 2, 2, 3, 3005);
        TowerConfig.Set(f, 3, 3, 3, 3001);
        TowerConfig.Set(f, 4, 4, 3, 3003);
        config.checkpointInfo.data[0] = f;
        using var fx = WithBestiaryOpen(config);

        Assert.Equal(new[] { "Green slime", "Slime", "Piranha" }, Cards(fx).Select(c => TextIn(c, "Bg/Name")));
    }

    [Fact]
    public void A_floor_without_enemies_shows_an_empty_list_and_close_takes_the_window_away()
    {
        using var fx = WithBestiaryOpen(TowerConfig.Small(), floor: 2);
        Assert.Empty(TestWorld.Floor.enemyCountDict);
        Assert.Empty(Cards(fx));
        Assert.True(TestWorld.Windows.Get<PanelEnemyIllustrations>()!.IsVisible());
        Assert.Equal(new[] { (AdFormat.Banner, "house-banner-1") }, TestWorld.AdsOnScreen);

        fx.Tap("PanelEnemyIllustrations", "Illustrations/CloseButton");
        Assert.Equal(0, fx.CopiesOf("PanelEnemyIllustrations"));
        Assert.Empty(TestWorld.AdsOnScreen);
        // The window object can still be fetched after closing; only its copy in the scene is
        // gone.
        Assert.False(TestWorld.Windows.Get<PanelEnemyIllustrations>()!.IsVisible());
    }

    [Fact]
    public void A_second_open_without_closing_appends_a_second_set_and_a_reopen_starts_afresh_from_the_hero_now()
    {
        using var fx = WithBestiaryOpen(Zoo());
        var window = TestWorld.Windows.Open<PanelEnemyIllustrations>(false);
        // Ids are sorted within one call only: 3004, 3001 become Bat, Knight after the five cards
        // already there, and the earlier cards are not merged with them.
        window.InitPanelEnemyIllustrations(new[] { 3004, 3001 });
        fx.Host.Step(1, TestWorld.Frame);
        Assert.Equal(new[] { "Bat", "Big bat", "Rock", "Knight", "Mouse", "Bat", "Knight" }, Cards(fx).Select(c => TextIn(c, "Bg/Name")));

        fx.Tap("PanelEnemyIllustrations", "Illustrations/CloseButton");
        TestWorld.FloorScreen.UpdateAttack(10); // attack 20: the knight can now be wounded
        fx.Tap("PanelFight", "Bottom/Buttons/IllustrationsButton");
        fx.Host.Step(1, TestWorld.Frame);

        var rows = Cards(fx).Select(c => (TextIn(c, "Bg/Name"), TextIn(c, "Damage/Text"))).ToArray();
        // With attack 20 both bats take 15 a blow and fall to the 4th, after 3 answers of 10. The
        // knight takes 10 a blow, falls to the 3rd and answers twice. Five rows, not twelve, show
        // that closing dropped the old cards.
        Assert.Equal(new[] { ("Bat", "30"), ("Big bat", "30"), ("Rock", "0"), ("Knight", "20"), ("Mouse", "0") }, rows);
    }
}
