/*
 * Drives the store window through taps and checks its effect in several places: the store's own
 * labels, the floor screen's counters and log, the live hero and the saved hero. The tests open
 * the store either from the floor screen, mostly through OnFloorWithStore, or from the title,
 * where no floor screen may exist yet. The gold given at the start decides which purchases
 * succeed, so the figures in the tests depend on prices of 10 for the apple and potion and 15 for
 * the two gems. SaveCounter is used where the number of writes matters as well as their content.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine.Ads;

namespace Game.Tests.Screens;

public sealed class StoreTests
{
    private const string Store = "PanelStore";
    private const string AppleMessage = "Get <color=yellow>[Apple]</color> Strength <color=yellow>+25</color>";

    private static TowerConfig WithGold(int gold)
    {
        var c = TowerConfig.Small();
        c.userInfo.money = gold;
        return c;
    }

    /// <summary>
    /// Builds the world and leaves the store open over the floor screen, so a test can tap goods at
    /// once and still read the floor screen's counters. The caller owns the world and must dispose
    /// of it.
    /// </summary>
    private static TestWorld OnFloorWithStore(int gold)
    {
        var fx = TestWorld.Build().Tower(WithGold(gold)).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        fx.Tap("PanelFight", "Bottom/Buttons/ShopButton");
        return fx;
    }

    /// <summary>
    /// Copies the four numbers into a tuple, so a snapshot taken before a purchase keeps its values
    /// when the hero changes afterwards.
    /// </summary>
    private static (int hp, int attack, int defend, int strength) Stats(User u) => (u.hp, u.attack, u.defend, u.strength);

    /// <summary>
    /// The rows sit on the edge of each price: 14 is one short of a gem and 9 one short of a
    /// potion, while 15 and 10 pay exactly and leave 0. The stat columns hold gains, not totals,
    /// and a refused row has zero gains and an empty message.
    /// </summary>
    public static TheoryData<int, string, int, int, int, int, int, string> Purchases => new()
    {
        // gold, button, gold left, hp, attack, defence, stamina gained, message appended
        { 14, "SapphireButton", 14, 0, 0, 0, 0, "" },
        { 14, "RubyButton", 14, 0, 0, 0, 0, "" },
        { 14, "AppleButton", 4, 0, 0, 0, 25, AppleMessage },
        { 9, "PotionButton", 9, 0, 0, 0, 0, "" },
        { 15, "SapphireButton", 0, 0, 0, 3, 0, "Get <color=blue>[Sapphire]</color> Defend <color=blue>+3</color>" },
        { 15, "RubyButton", 0, 0, 3, 0, 0, "Get <color=red>[Ruby]</color> Attack <color=red>+3</color>" },
        { 10, "PotionButton", 0, 100, 0, 0, 0, "Get <color=red>[Small Potion]</color> Hp <color=red>+100</color>" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_takes_the_price_and_gives_the_good_through_the_floor_screen_or_is_refused(
        int gold, string button, int left, int hp, int attack, int defend, int strength, string message)
    {
        using var fx = OnFloorWithStore(gold);
        var before = Stats(TestWorld.Hero);
        var logBefore = fx.TextOf("PanelFight", "Bottom/Tip/TipScrollView/Viewport/Content/Text");

        fx.Tap(Store, "Bg/Goods/" + button);

        // Turns the row's gains into totals. For the apple row only the strength rises, by 25, and
        // the other three must stay as they were.
        var expected = (before.hp + hp, before.attack + attack, before.defend + defend, before.strength + strength);
        Assert.Equal(left.ToString(), fx.TextOf(Store, "Bg/Gold/Text"));
        // Unchanged gold marks a refused row, which works because the successful rows all spend
        // something.
        Assert.Equal(left == gold ? "Not enough gold" : "", fx.TextOf(Store, "Bg/Refusal"));
        Assert.Equal(left.ToString(), fx.TextOf("PanelFight", "Up/Money/Text"));
        Assert.Equal(left, fx.SavedHero.money);
        Assert.Equal(expected, Stats(fx.SavedHero));
        Assert.Equal(expected, Stats(TestWorld.Hero));
        Assert.Equal(expected.Item1.ToString(), fx.TextOf("PanelFight", "Up/Hp/Text"));
        Assert.Equal(expected.Item2.ToString(), fx.TextOf("PanelFight", "Up/Attack/Text"));
        Assert.Equal(expected.Item3.ToString(), fx.TextOf("PanelFight", "Up/Defend/Text"));
        Assert.Equal(expected.Item4.ToString(), fx.TextOf("PanelFight", "Up/Strength/Text"));
        var log = fx.TextOf("PanelFight", "Bottom/Tip/TipScrollView/Viewport/Content/Text");
        // A successful purchase must append its message and a line break to the old log; a refusal
        // must leave the floor log exactly as it was.
        Assert.Equal(message.Length == 0 ? logBefore : logBefore + message + "\n", log);
    }

    [Fact]
    public void Each_purchase_saves_the_hero_once_with_the_gold_and_the_gain_together_and_a_refused_one_not_at_all()
    {
        // 20 gold covers the whole sequence: the apple leaves 10, the sapphire at 15 is refused,
        // and the potion takes the last 10.
        using var fx = OnFloorWithStore(20);
        var before = fx.SavedHero;
        // Created after the store is open, so writes made during the setup are not counted.
        using var saves = new SaveCounter(fx.Persistent, UserData.FILENAME);

        fx.Tap(Store, "Bg/Goods/AppleButton");
        Assert.Equal(1, saves.Settle(1));
        Assert.Equal((10, before.strength + 25), (fx.SavedHero.money, fx.SavedHero.strength));

        // Without the reset the apple's save would still be in the count and the refusal could not
        // be shown to write nothing.
        saves.Reset();
        fx.Tap(Store, "Bg/Goods/SapphireButton"); // 10 left: refused
        Assert.Equal(0, saves.Settle(0));

        saves.Reset();
        fx.Tap(Store, "Bg/Goods/PotionButton");
        Assert.Equal(1, saves.Settle(1));
        Assert.Equal((0, before.hp + 100), (fx.SavedHero.money, fx.SavedHero.hp));
    }

    [Fact]
    public void Reopened_after_a_purchase_the_store_shows_the_gold_of_the_hero_record()
    {
        // The gold runs 37 - 15 = 22 after the ruby, 22 + 5 = 27 after the battle, and 27 - 10 =
        // 17 after the apple. A store that kept its old figure would show 22 on reopening.
        using var fx = OnFloorWithStore(37);
        fx.Tap(Store, "Bg/Goods/RubyButton");
        fx.Tap(Store, "Bg/BackButton");
        // No copy may remain, otherwise the later tap might find the old window and its old label.
        Assert.Equal(0, fx.CopiesOf(Store));
        // The argument is a change to the gold, not a new total.
        TestWorld.FloorScreen.UpdateMoney(5); // a battle's gold while the store was closed

        fx.Tap("PanelFight", "Bottom/Buttons/ShopButton");

        Assert.Equal("27", fx.TextOf(Store, "Bg/Gold/Text"));
        Assert.Equal(27, TestWorld.Hero.money);
        Assert.Equal("27", fx.TextOf("PanelFight", "Up/Money/Text"));
        fx.Tap(Store, "Bg/Goods/AppleButton");
        Assert.Equal("17", fx.TextOf(Store, "Bg/Gold/Text"));
        Assert.Equal(17, fx.SavedHero.money);
    }

    [Fact]
    public void A_purchase_in_the_store_opened_from_the_title_reaches_the_hero_record_and_the_floor_screen()
    {
        using var fx = TestWorld.Build().Tower(WithGold(30)).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        // WithGold alters only the money, so the small tower's own strength and defence are the
        // right base for the gains below.
        var start = TowerConfig.Small().userInfo;
        fx.OpenTitle();
        fx.Tap("PanelStart", "Bg/ShopButton");
        using var saves = new SaveCounter(fx.Persistent, UserData.FILENAME);

        fx.Tap(Store, "Bg/Goods/AppleButton");
        // Counted before the second purchase, so the one save belongs to the apple alone. The two
        // purchases then take 30 gold to 5.
        Assert.Equal(1, saves.Settle(1));
        fx.Tap(Store, "Bg/Goods/SapphireButton");

        Assert.Equal("5", fx.TextOf(Store, "Bg/Gold/Text"));
        Assert.Equal((5, start.strength + 25, start.defend + 3), (fx.SavedHero.money, fx.SavedHero.strength, fx.SavedHero.defend));
        Assert.DoesNotContain(fx.Host.Log, l => l.StartsWith("Error"));

        fx.Tap(Store, "Bg/BackButton");
        fx.Tap("PanelStart", "Bg/StartButton");
        // The floor screen appears only after the title's walk, so the test runs frames until it
        // exists and then one more before reading its counters.
        Assert.True(fx.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>() != null, 3f, TestWorld.Frame));
        fx.Host.Step(1, TestWorld.Frame);
        Assert.Equal("5", fx.TextOf("PanelFight", "Up/Money/Text"));
        Assert.Equal((start.strength + 25).ToString(), fx.TextOf("PanelFight", "Up/Strength/Text"));
        Assert.Equal((start.defend + 3).ToString(), fx.TextOf("PanelFight", "Up/Defend/Text"));
    }

    [Fact]
    public void After_leaving_the_floor_for_the_title_the_store_changes_the_record_not_the_old_floor_screen()
    {
        // 12 gold pays for one potion and leaves 2.
        using var fx = OnFloorWithStore(12);
        fx.Tap(Store, "Bg/BackButton");
        fx.Tap("PanelFight", "Bottom/Buttons/ReturnButton");
        Assert.NotNull(TestWorld.FloorScreen);           // still registered, without a scene object
        Assert.Null(TestWorld.FloorScreen.GetRoot());

        // The old floor screen is still registered here but has no root. The purchase must reach
        // the record without touching nodes that are gone, which the check for logged errors at
        // the end confirms.
        fx.Tap("PanelStart", "Bg/ShopButton");
        fx.Tap(Store, "Bg/Goods/PotionButton");

        Assert.Equal("2", fx.TextOf(Store, "Bg/Gold/Text"));
        Assert.Equal(2, fx.SavedHero.money);
        Assert.Equal(TowerConfig.Small().userInfo.hp + 100, fx.SavedHero.hp);
        Assert.DoesNotContain(fx.Host.Log, l => l.StartsWith("Error"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_ad_watched_to_the_end_pays_15_gold_and_one_left_early_pays_nothing(bool fromTitle)
    {
        using var fx = TestWorld.Build().Tower(WithGold(20)).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        if (fromTitle)
        {
            fx.OpenTitle();
            fx.Tap("PanelStart", "Bg/ShopButton");
        }
        else
        {
            fx.OpenFloorScreen();
            fx.Tap("PanelFight", "Bottom/Buttons/ShopButton");
        }
        Assert.Contains((AdFormat.Banner, "house-banner-1"), TestWorld.AdsOnScreen);

        fx.Tap(Store, "Bg/AddGoldButton");
        // One second is less than the reward time, so the gold must stay at 20. The second ad runs
        // 0.2 seconds past that time and brings it to 35.
        fx.CloseFullScreenAd(after: 1f); // left before the reward
        Assert.Equal("20", fx.TextOf(Store, "Bg/Gold/Text"));
        Assert.Equal(20, fx.SavedHero.money);

        fx.Host.RunFor(0.5f, TestWorld.Frame); // the next ad loads
        fx.Tap(Store, "Bg/AddGoldButton");
        fx.CloseFullScreenAd(after: TestWorld.Ads.RewardSeconds + 0.2f);

        Assert.Equal("35", fx.TextOf(Store, "Bg/Gold/Text"));
        Assert.Equal(35, fx.SavedHero.money);
        Assert.Equal(35, TestWorld.Hero.money);
        // Opened from the title, the store has no floor screen behind it, so there is no counter
        // to compare.
        if (!fromTitle) Assert.Equal("35", fx.TextOf("PanelFight", "Up/Money/Text"));
        Assert.DoesNotContain(fx.Host.Log, l => l.StartsWith("Error"));

        fx.Tap(Store, "Bg/BackButton");
        // Leaving the store must take the banner off the screen by either route.
        Assert.DoesNotContain(TestWorld.AdsOnScreen, a => a.Item1 == AdFormat.Banner);
    }
}
