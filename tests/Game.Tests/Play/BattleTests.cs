/*
 * Checks the battle rule twice: as plain numbers through CombatRule, and as a running fight in the
 * battle window. The window tests build a small tower with Arena, start the fight by tapping the
 * slime's cell and advance time in frames of 0.05 seconds, so that a strike at half a second falls
 * on the tenth frame. Results are read from the window's texts, the floor screen and the saved
 * hero, which must agree once the battle has ended, been skipped or been cut short by quitting.
 */
using KVZ.Data;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;
using static KvzTower.TestKit.TestWorld;

namespace Game.Tests.Play;

public class CombatRuleTests
{
    /// <summary>
    /// D_h is the hero's attack less the enemy's defence, D_e the enemy's attack less the hero's
    /// defence, not below 0, and N is enemy hp / D_h rounded up. The hero strikes first, so the
    /// enemy strikes N - 1 times: with 22 hp and D_h 7, N is 4 and the loss is 3 × 3 = 9. Admission
    /// is refused when hp / D_e, rounded up, is below N.
    /// </summary>
    [Theory]
    //           hero hp atk def | enemy hp atk def | admission, loss
    [InlineData(7, 10, 5, 20, 8, 3, 0, 6)]       // D_h 7, N 3, D_e 3: left with 1
    [InlineData(6, 10, 5, 20, 8, 3, 777, 6)]     // ⌈6/3⌉ = 2 < 3
    [InlineData(100, 10, 5, 21, 8, 3, 0, 6)]     // 21 / 7 still takes three strikes
    [InlineData(100, 10, 5, 22, 8, 3, 0, 9)]     // 22 / 7 takes four
    [InlineData(1, 10, 50, 500, 40, 0, 0, 0)]    // cannot be hurt: always admitted
    [InlineData(9999, 3, 5, 10, 8, 3, 666, 0)]   // no damage at all
    [InlineData(9999, 2, 5, 10, 8, 3, 666, 0)]   // negative damage
    [InlineData(1, 10, 0, 7, 100, 0, 0, 0)]      // one strike kills: the enemy never strikes
    public void Admission_and_loss_follow_the_single_precision_rule(int hp, int atk, int def, int ehp, int eatk, int edef, int admission, int loss)
    {
        var user = new User { hp = hp, attack = atk, defend = def };
        var enemy = new Enemy { hp = ehp, attack = eatk, defend = edef };
        Assert.Equal(admission, CombatRule.Admission(user, enemy));
        // The loss column is not read for heroes who cannot hurt the enemy, as no number of
        // strikes would end that battle.
        if (admission != CombatRule.TipAttackTooLow) Assert.Equal(loss, CombatRule.Loss(user, enemy));
    }
}

/// <summary>The battle window, fought against an enemy placed right of the hero.</summary>
public sealed class BattleTests
{
    /// <summary>
    /// Hero attack 10 against defence 3 takes 7 per strike; enemy attack 8 against defence 5 takes
    /// 3 by default. The slime at (10, 7) hides treasure 2014, and the one at (10, 8) serves a
    /// second battle.
    /// </summary>
    private static TestWorld Arena(int heroHp, int enemyHp, int enemyAttack = 8, int gold = 7)
    {
        var cfg = TowerConfig.Small();
        cfg.userInfo.hp = heroHp;
        cfg.userInfo.attack = 10;
        cfg.userInfo.defend = 5;
        cfg.enemyInfo[0] = new Enemy { id = 3001, name = "Green slime", hp = enemyHp, attack = enemyAttack, defend = 3, gold = gold };
        TowerConfig.Set(cfg.checkpointInfo.data[0], 10, 7, 3, 3001, 2014);
        TowerConfig.Set(cfg.checkpointInfo.data[0], 10, 8, 3, 3001);
        cfg.treasureInfo.Add(new Treasure { id = 2014, type = 6, hp = 100 });
        return TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
    }

    /// <summary>
    /// The window is still returned after it has closed, which is why the tests can ask a finished
    /// battle whether it is visible.
    /// </summary>
    private static Fight? Battle => KVZ.View.WindowManager.Instance.Get<Fight>();

    [Fact]
    public void Strikes_fall_every_half_second_and_the_loss_and_gold_are_applied_once_at_the_end()
    {
        using var p = Arena(heroHp: 7, enemyHp: 20);
        int slimes = Floor.enemyCountDict[3001];
        p.TapCell(10, 7);
        var fight = Battle!;
        Assert.True(fight.IsVisible());
        // The cell is cleared (to its hidden potion), saved and entered before the first strike.
        var saved = p.ReadSave<CheckpointList>("CheckpointInfo.json").data[0].gridInfo[Floor.GetIndexByXAndY(10, 7)];
        Assert.Equal((2, 2014), (saved.type, saved.id));
        Assert.Equal(new Point(10, 7), Floor.userPoint);
        Assert.Equal(slimes - 1, Floor.enemyCountDict[3001]);

        var enemyHp = new List<string>();
        var heroHp = new List<string>();
        // Entry i holds the texts after frame i + 1, so index 9 is 0.5 s and index 29 is 1.5 s.
        // The fight must last through the 30 frames for the indexes below to exist.
        for (int i = 0; i < 30 && fight.isFight; i++)
        {
            p.Host.Step(1, 0.05f);
            enemyHp.Add(fight.enemyHpText!.text);
            heroHp.Add(fight.userHpText!.text);
        }
        // Hero strikes at 0.5 and 1.5 s, the enemy at 1.0 and 2.0 s, the hero's third strike at 2.5 s ends it.
        Assert.Equal("13", enemyHp[9]);   // frame 10 = 0.5 s
        Assert.Equal("20", enemyHp[8]);
        Assert.Equal("4", heroHp[19]);    // 1.0 s
        Assert.Equal("6", enemyHp[29]);   // 1.5 s
        Assert.Equal(Color.Red, fight.enemyHpText!.color);  // struck last, red until the next highlight
        Assert.Equal(Color.White, fight.userHpText!.color);
        // This brings the clock to 2.6 s, just past the last strike: 6 - 7 ends the slime, and two
        // enemy strikes leave the hero 7 - 6 = 1.
        p.Host.RunFor(1.1f, 0.05f);
        Assert.False(fight.isFight);
        Assert.False(fight.IsVisible());
        Assert.Equal(1, FloorScreen.hp);
        Assert.Equal(7, FloorScreen.money);
        Assert.Equal((1, 7), (p.SavedHero.hp, p.SavedHero.money));
    }

    [Fact]
    public void Skipping_after_the_first_strike_charges_the_whole_loss_and_pays_once()
    {
        using var p = Arena(heroHp: 100, enemyHp: 20);
        p.TapCell(10, 7);
        // Eleven frames take the battle just past the first strike at 0.5 s, so 20 has become 13
        // and the hero is still unhurt.
        p.Host.RunFor(0.55f, 0.05f);
        Assert.Equal("13", Battle!.enemyHpText!.text);
        p.Host.Tap("Fight(Clone)/Fight/SkipButton", 0.05f);
        Assert.False(Battle!.IsVisible());
        // Waiting beyond the 2.5 s the full battle would take shows that no leftover strike or
        // payment follows the skip: 100 - 6 = 94 and 7 gold stay.
        p.Host.RunFor(3f, 0.05f);
        Assert.Equal((94, 7), (FloorScreen.hp, FloorScreen.money));
        Assert.Equal((94, 7), (p.SavedHero.hp, p.SavedHero.money));
    }

    [Fact]
    public void A_one_strike_battle_ends_at_half_a_second_without_loss()
    {
        using var p = Arena(heroHp: 50, enemyHp: 7);
        p.TapCell(10, 7);
        // Nine frames are 0.45 s, one short of the strike; the tenth takes the 7 hp in one blow,
        // before the enemy's turn.
        p.Host.Step(9, 0.05f);
        Assert.True(Battle!.isFight);
        p.Host.Step(1, 0.05f);
        Assert.False(Battle!.isFight);
        Assert.Equal(50, FloorScreen.hp);
    }

    [Fact]
    public void The_title_cycles_and_carries_on_into_the_next_battle()
    {
        using var p = Arena(heroHp: 500, enemyHp: 20);
        p.TapCell(10, 7);
        p.Host.Step(7, 0.05f);
        Assert.Equal("Fighting.", Battle!.titleText!.text);
        p.Host.Step(7, 0.05f);
        Assert.Equal("Fighting..", Battle!.titleText!.text);
        p.Host.RunFor(3f, 0.05f);
        Assert.False(Battle!.IsVisible());
        // Read after the first battle is over, this is the title due next; a battle that reset
        // titleIndex would show another one.
        var carried = Battle!.titleStr[Battle.titleIndex];
        p.TapCell(10, 8);                     // the second slime, right of the hero's new cell
        Assert.True(Battle!.IsVisible());
        // Long enough for one title change, already seen after 0.35 s above, but short of the
        // first strike at 0.5 s.
        p.Host.RunFor(0.4f, 0.05f);
        Assert.Equal(carried, Battle!.titleText!.text);
    }

    [Fact]
    public void Closing_the_game_during_a_battle_settles_it_like_the_skip_button()
    {
        using var p = Arena(heroHp: 100, enemyHp: 20);
        p.TapCell(10, 7);
        // No strike has fallen at 0.3 s, yet quitting charges the full loss of 6 and pays the 7
        // gold, and both must already be in the save.
        p.Host.RunFor(0.3f, 0.05f);
        p.Host.World.NotifyQuitting();
        Assert.Equal((94, 7), (p.SavedHero.hp, p.SavedHero.money));
    }
}
