/*
 * Plays the floor screen through taps, pad buttons and keys, and checks where the hero ends up,
 * what the way cost him and what was saved. A tap on a reachable cell takes the first step at once
 * and raises a mask; later steps follow as Host runs frames, so a test must run enough time before
 * it looks at the end of a walk. In the small tower the hero starts at (10, 6) on floor 1 with 100
 * stamina and one yellow key. A test that needs another tower starts a second world p, and the
 * static FloorScreen, Floor and Hero then show p instead of play.
 */
using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;
using static KvzTower.TestKit.TestWorld;

namespace Game.Tests.Play;

/// <summary>The hero's movement and what each entered cell does, on the small three-floor tower.</summary>
public sealed class MovementTests : IDisposable
{
    /// <summary>
    /// Started for each test case, even for one that goes on to start its own world.
    /// </summary>
    private readonly TestWorld play = TestWorld.Build().SmallTower().ShippedResources().WithProgress().OnFloor().Start();

    public void Dispose() => play.Dispose();

    /// <summary>
    /// The mask is raised while a walk runs and swallows input, so it also tells whether the walk
    /// is over.
    /// </summary>
    private bool Masked => FloorScreen.maskPro!.activeSelf;

    /// <summary>The screen's counters, the live record and the save file all agree.</summary>
    private void AssertCountersAgree(TestWorld? fixture = null)
    {
        // The static accessors follow the world started last, but a save belongs to one world. A
        // test with its own p must pass it here, or the screen of p is compared with the save of
        // play.
        var saved = (fixture ?? play).SavedHero;
        var s = FloorScreen;
        Assert.Equal((s.hp, s.attack, s.defend, s.money, s.strength), (Hero.hp, Hero.attack, Hero.defend, Hero.money, Hero.strength));
        Assert.Equal((s.hp, s.attack, s.defend, s.money, s.strength), (saved.hp, saved.attack, saved.defend, saved.money, saved.strength));
        // The order in keyCount is yellow, blue, red; index 0 is the yellow key throughout these
        // tests.
        Assert.Equal(s.keyCount, new[] { saved.yellowKey, saved.blueKey, saved.redKey });
        Assert.Equal(s.strength.ToString(), s.strengthText!.text);
        Assert.Equal(s.hp.ToString(), s.hpText!.text);
    }

    [Fact]
    public void The_screen_opens_on_the_stored_floor_with_the_hero_and_his_counters()
    {
        Assert.Equal("Level 1", FloorScreen.checkpointIDText!.text);
        // Destroyed children can still be listed under their parent, so they are left out of the
        // count of 121 views.
        Assert.Equal(121, FloorScreen.middleTransform!.gameObject.Children.Count(c => !c.IsDestroyed));
        Assert.True(CellView(10, 6).isUserOrEnemy);
        Assert.Equal(new Point(10, 6), Floor.userPoint);
        Assert.True(Floor.isShowUserMove);
        Assert.Equal("1000", FloorScreen.hpText!.text);
        Assert.Equal("1", FloorScreen.keyText[0].text);
        Assert.True(CellView(10, 7).indicatorPro!.activeSelf);   // a neighbour shows its arrow
        // The angle is the direction code times 90 degrees: code 3 gives 270, code 1 gives 90.
        Assert.Equal(270, CellView(10, 7).indicatorPro!.transform.localRotationZ); // right of the hero: code 3
        Assert.Equal(0, CellView(9, 6).indicatorPro!.transform.localRotationZ);     // above: code 0
        Assert.Equal(90, CellView(10, 5).indicatorPro!.transform.localRotationZ);   // left: code 1
        AssertCountersAgree();
    }

    /// <summary>
    /// Comparing the whole save text also catches a change in fields that the screen doesn't show.
    /// </summary>
    [Fact]
    public void A_tap_on_the_heros_own_cell_flashes_the_mask_and_changes_nothing()
    {
        var before = play.SaveText("UserInfo.json");
        play.TapCell(10, 6);
        Assert.False(Masked);
        Assert.Equal(new Point(10, 6), Floor.userPoint);
        Assert.Equal(before, play.SaveText("UserInfo.json"));
    }

    [Fact]
    public void A_walk_of_n_cells_costs_n_stamina_one_cell_every_fifth_of_a_second_under_the_mask()
    {
        play.TapCell(10, 1);               // five cells to the left
        Assert.True(Masked);
        // The first step belongs to the tap itself, so one stamina is gone and the hero is on (10,
        // 5) before another frame is run.
        Assert.Equal(99, FloorScreen.strength);
        Assert.Equal(new Point(10, 5), Floor.userPoint);
        // Four frames make 0.2 s, so a frame is 0.05 s. The five steps fall at 0, 0.2, 0.4, 0.6
        // and 0.8 s, and the mask drops at 1.0 s.
        play.Host.Step(4, Frame);          // 0.2 s later: the next step
        Assert.Equal(new Point(10, 4), Floor.userPoint);
        play.Host.Step(12, Frame);         // the last step at 0.8 s
        Assert.Equal(new Point(10, 1), Floor.userPoint);
        Assert.Equal(95, FloorScreen.strength);
        Assert.True(Masked);
        play.Host.Step(4, Frame);          // 0.2 s after the last step
        Assert.False(Masked);
        Assert.True(CellView(10, 1).isUserOrEnemy);
        Assert.False(CellView(10, 6).isUserOrEnemy);
        AssertCountersAgree();
    }

    [Fact]
    public void The_mask_keeps_taps_and_direction_buttons_away_during_a_walk()
    {
        play.TapCell(10, 3);
        // Both inputs come while the walk to (10, 3) is under way. They are dropped rather than
        // queued: after a full second he stands at (10, 3), and the 97 left accounts for three
        // steps and no fourth.
        play.TapCell(9, 6);
        play.Host.Tap("PanelFight(Clone)/Bottom/Pad/Up", Frame);
        play.Host.RunFor(1f, Frame);
        Assert.Equal(new Point(10, 3), Floor.userPoint);
        Assert.Equal(97, FloorScreen.strength);
    }

    [Fact]
    public void An_unreachable_floor_cell_does_nothing_and_leaves_the_path_map_as_it_was()
    {
        var cfg = TowerConfig.Small();
        var f1 = cfg.checkpointInfo.data[0];
        foreach (var (x, y) in new[] { (1, 10), (2, 11), (2, 10) }) TowerConfig.Set(f1, x, y, 0, 6); // box in (1, 11)
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        // A clone is needed because mapArr is the live array; comparing it with itself would pass
        // whatever the search had left behind in it.
        var map = (int[,])Floor.mapArr.Clone();
        p.TapCell(1, 11);
        Assert.Equal(map, Floor.mapArr);
        Assert.False(Floor.panelFight!.maskPro!.activeSelf);
        Assert.Equal(100, FloorScreen.strength);
    }

    /// <summary>
    /// The enemy's defend is 2. An attack of 2 merely equals it and does no harm, while 3 exceeds
    /// it by 1 against 5000 hit points, with an enemy that strikes back at 100.
    /// </summary>
    [Theory]
    [InlineData(3, "Insufficient Blood Volume")] // wounds the enemy too slowly to survive
    [InlineData(2, "Insufficient Attack")]       // cannot wound it at all
    public void A_battle_the_hero_cannot_win_is_refused_with_its_tip_and_no_walk(int heroAttack, string text)
    {
        var cfg = TowerConfig.Small();
        // Replaces the list entry for id 3002, the enemy that stands at (6, 7), so the map itself
        // needs no change.
        cfg.enemyInfo[1] = new Enemy { id = 3002, name = "Red slime", hp = 5000, attack = 100, defend = 2, gold = 2 };
        cfg.userInfo.attack = heroAttack;
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        p.TapCell(6, 7);
        Assert.Equal(new Point(10, 6), Floor.userPoint);
        Assert.Equal(100, FloorScreen.strength);
        Assert.False(FloorScreen.maskPro!.activeSelf);
        Assert.Contains(text, FloorScreen.tipText!.text);
        // The refusal comes before the battle window is created, not by closing it again.
        Assert.Null(WindowManager.Instance.Get<Fight>());
    }

    [Fact]
    public void A_door_without_its_key_only_names_the_key()
    {
        var cfg = TowerConfig.Small();
        cfg.userInfo.yellowKey = 0;
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        var saved = p.SaveText("UserInfo.json");
        p.TapCell(4, 4);
        // A second is enough for a walk to begin, so the unchanged position shows that none was
        // started.
        p.Host.RunFor(1f, Frame);
        Assert.Equal(new Point(10, 6), Floor.userPoint);
        Assert.Equal("You need a [Yellow Key]", FloorScreen.tipText!.PlainText.Trim());
        Assert.Equal(saved, p.SaveText("UserInfo.json"));
    }

    [Fact]
    public void A_door_with_its_key_takes_the_key_and_the_hero_steps_in()
    {
        play.TapCell(4, 4);
        // The door is far from the start, and the hero must reach it before the key is taken and
        // the cell turns to floor.
        play.Host.RunFor(3f, Frame);
        Assert.Equal(new Point(4, 4), Floor.userPoint);
        Assert.Equal(0, FloorScreen.keyCount[0]);
        Assert.Equal(1, Floor.checkpoint.gridInfo[Floor.GetIndexByXAndY(4, 4)].type);
        AssertCountersAgree();
    }

    /// <summary>
    /// Columns after the kind are the gains in hit points, attack, defend and stamina, then the
    /// effect number and a part of the message. An effect of 0 stands for no animation. Kind 2
    /// counts in blueKey and its message reads Green Key. Kind 10 gives nothing and writes an empty
    /// line.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 0, 0, "[Yellow Key] +1")]
    [InlineData(2, 0, 0, 0, 0, 0, "[Green Key] +1")]
    [InlineData(3, 0, 0, 0, 0, 0, "[Red Key]")]
    [InlineData(4, 0, 0, 3, 0, 11, "Sapphire")]
    [InlineData(5, 0, 3, 0, 0, 12, "Ruby")]
    [InlineData(6, 100, 0, 0, 0, 14, "Small Potion")]
    [InlineData(7, 0, 10, 0, 0, 12, "Iron Sword")]
    [InlineData(8, 0, 0, 10, 0, 11, "Iron Shield")]
    [InlineData(9, 0, 0, 0, 25, 13, "Apple")]
    [InlineData(10, 0, 0, 0, 0, 0, "")]
    public void Each_treasure_kind_has_its_effect_message_and_animation(int kind, int hp, int atk, int def, int food, int effect, string message)
    {
        var ids = new Dictionary<int, int> { [1] = 2001, [2] = 2002, [3] = 2003, [4] = 2004, [5] = 2005, [6] = 2014, [7] = 2007, [8] = 2010, [9] = 2020, [10] = 2013 };
        int id = ids[kind];
        var cfg = TowerConfig.Small();
        // Removes the tower's own record first, so that the id leads to the record with the gains
        // of this row.
        cfg.treasureInfo.RemoveAll(t => t.id == id);
        cfg.treasureInfo.Add(new Treasure { id = id, type = kind, hp = hp, attack = atk, defend = def, strength = food });
        // The treasure lies right beside the hero, so the tap both reaches and takes it, and the
        // results can be read without running more time.
        TowerConfig.Set(cfg.checkpointInfo.data[0], 10, 7, 2, id);
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        var before = (Hero.hp, Hero.attack, Hero.defend, Hero.strength, Hero.yellowKey, Hero.blueKey, Hero.redKey);
        p.TapCell(10, 7);
        var keys = new[] { 0, 0, 0 };
        if (kind <= 3) keys[kind - 1] = 1;
        // The step onto the cell costs 1 stamina besides the treasure's gain: food of 25 turns 100
        // into 124.
        Assert.Equal((before.hp + hp, before.attack + atk, before.defend + def, before.strength + food - 1,
            before.yellowKey + keys[0], before.blueKey + keys[1], before.redKey + keys[2]),
            (Hero.hp, Hero.attack, Hero.defend, Hero.strength, Hero.yellowKey, Hero.blueKey, Hero.redKey));
        if (message.Length > 0) Assert.Contains(message, FloorScreen.tipText!.text);
        else Assert.Equal("\n", FloorScreen.tipText!.text);
        var view = CellView(10, 7);
        // An image that plays no effect stays fully transparent. One that does is opaque and
        // enlarged to 180 by 180, and goes back to 100 by 100 when it ends.
        Assert.Equal(effect == 0 ? 0f : 1f, view.effectImage!.color.a);
        if (effect != 0) Assert.Equal(new Vector2(180, 180), view.effectImage.transform.sizeDelta);
        p.Host.RunFor(0.7f, Frame);        // six frames of 0.1 s, then the effect hides again
        Assert.Equal(0f, view.effectImage.color.a);
        Assert.Equal(new Vector2(100, 100), view.effectImage.transform.sizeDelta);
        var cell = Floor.checkpoint.gridInfo[Floor.GetIndexByXAndY(10, 7)];
        Assert.Equal((1, 0), (cell.type, cell.id));
        Assert.Equal((10, 7), (p.SavedHero.posX, p.SavedHero.posY));
        AssertCountersAgree(p);
    }

    /// <summary>
    /// The order matters: 1 + 25 - 1 leaves 25. With the step paid first, stamina would touch 0 and
    /// open the defeat window.
    /// </summary>
    [Fact]
    public void Food_at_stamina_one_first_feeds_then_costs_the_step()
    {
        var cfg = TowerConfig.Small();
        cfg.userInfo.strength = 1;
        cfg.treasureInfo.Add(new Treasure { id = 2020, type = 9, strength = 25 });
        TowerConfig.Set(cfg.checkpointInfo.data[0], 10, 7, 2, 2020);
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        p.TapCell(10, 7);
        Assert.Equal(25, FloorScreen.strength);
        Assert.Null(WindowManager.Instance.Get<PanelLose>());
    }

    [Fact]
    public void A_cleared_cell_uncovers_its_hidden_content_which_acts_when_entered_again()
    {
        play.TapCell(5, 6);                 // the attack treasure, hiding a yellow key, a long way round
        play.Host.RunFor(4f, Frame);
        var cell = Floor.checkpoint.gridInfo[Floor.GetIndexByXAndY(5, 6)];
        Assert.Equal((2, 2001), (cell.type, cell.id));
        Assert.Equal(20, FloorScreen.attack);
        // The hero has to leave and come back, because a tap on his own cell does nothing. The
        // uncovered key isn't taken by the visit that uncovered it; entering again raises the
        // count from 1 to 2.
        play.TapCell(5, 7);                 // step away
        play.Host.RunFor(1f, Frame);
        play.TapCell(5, 6);
        play.Host.RunFor(2f, Frame);
        Assert.Equal(2, FloorScreen.keyCount[0]);
        AssertCountersAgree();
    }

    /// <summary>
    /// Four steps from a stamina of 2 end at -2. The second step reaches 0 and opens the window,
    /// yet the walk isn't cut short and the counter isn't held at 0, on screen or in the save.
    /// </summary>
    [Fact]
    public void Stamina_reaching_zero_in_mid_walk_opens_the_defeat_window_and_the_walk_goes_on()
    {
        var cfg = TowerConfig.Small();
        cfg.userInfo.strength = 2;
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        p.TapCell(10, 2);
        p.Host.RunFor(1.2f, Frame);
        Assert.NotNull(WindowManager.Instance.Get<PanelLose>());
        Assert.Equal(new Point(10, 2), Floor.userPoint);
        Assert.Equal(-2, FloorScreen.strength);
        Assert.Equal("-2", FloorScreen.strengthText!.text);
        Assert.Equal(-2, p.SavedHero.strength);
    }

    [Fact]
    public void Stairs_up_change_floor_at_the_start_cell_for_four_stamina_and_record_the_highest_floor()
    {
        var cfg = TowerConfig.Small();
        // Puts the hero at (2, 6), right below the stairs at (1, 6), so that no walking cost mixes
        // with the price of the stairs.
        cfg.userInfo.posX = 2;
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        p.TapCell(1, 6);
        p.Host.RunFor(1f, Frame);
        Assert.Equal("Level 2", FloorScreen.checkpointIDText!.text);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT));
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.MAXCHECKPOINT));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.ISNEXTLEVEL, 99));
        // Index 104 is (10, 6), the start cell of floor 2: 9 full rows of 11 and then the sixth
        // cell.
        Assert.Equal(Floor.GetXAndYByIndex(104), Floor.userPoint);
        Assert.Equal(96, FloorScreen.strength);  // the stairs cost 4 and no step
        // The views of the floor he left must be destroyed, or both floors together would count
        // 242.
        Assert.Equal(121, FloorScreen.middleTransform!.gameObject.Children.Count(c => !c.IsDestroyed));
        Assert.True(CellView(10, 6).isUserOrEnemy);
        AssertCountersAgree(p);
    }

    [Fact]
    public void Stairs_down_arrive_at_the_end_cell_and_on_floor_one_they_are_refused()
    {
        play.TapCell(11, 6);                 // floor 1 has stairs down in this fixture: there is no floor 0
        play.Host.RunFor(1f, Frame);
        Assert.Equal("Level 1", FloorScreen.checkpointIDText!.text);
        Assert.Equal(100, FloorScreen.strength);
        // The default of 1 accepts a key that was never written, since a refused floor change need
        // not store a floor.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1));
        Assert.DoesNotContain(play.Host.Log, l => l.StartsWith("Error"));

        // The screen reads its floor when it opens, so the stored number is changed first and the
        // screen then closed and reopened to bring up floor 3.
        PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, 3);
        WindowManager.Instance.Close<PanelFight>(false);
        play.OpenFloorScreen();
        play.TapCell(11, 6);
        play.Host.RunFor(1f, Frame);
        Assert.Equal("Level 2", FloorScreen.checkpointIDText!.text);
        // Index 16 is (2, 6), the end cell, since 16 / 11 = 1 and 16 % 11 = 5.
        Assert.Equal(Floor.GetXAndYByIndex(16), Floor.userPoint);
        // Going down costs 2 stamina, where going up costs 4.
        Assert.Equal(98, FloorScreen.strength);
    }

    [Fact]
    public void Stairs_up_on_the_top_floor_say_stay_tuned_and_cost_nothing()
    {
        var cfg = TowerConfig.Small();
        // Adds floors 4 to 6, with stairs up at (9, 6), right above the hero. He starts on floor
        // 6, which has no floor above it.
        for (int id = 4; id <= 6; id++)
        {
            var f = TowerConfig.EmptyFloor(id);
            TowerConfig.Set(f, 9, 6, 10, 10);
            cfg.checkpointInfo.data.Add(f);
        }
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor(6).Start();
        p.TapCell(9, 6);
        p.Host.RunFor(1f, Frame);
        Assert.Equal("Stay Tuned!\n", FloorScreen.tipText!.text);
        Assert.Equal(new Point(10, 6), Floor.userPoint);
        Assert.Equal(100, FloorScreen.strength);
        Assert.Equal("Level 6", FloorScreen.checkpointIDText!.text);
    }

    [Fact]
    public void The_merchant_met_in_mid_walk_opens_the_store_and_the_walk_carries_on()
    {
        var cfg = TowerConfig.Small();
        var f1 = cfg.checkpointInfo.data[0];
        // Turns the merchant's usual cell at (2, 2) into plain floor, so the one at (10, 4) is the
        // only merchant on the way.
        TowerConfig.Set(f1, 2, 2, 1, 0);
        TowerConfig.Set(f1, 10, 4, 5, 0);    // the merchant on the way to (10, 2)
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        p.TapCell(10, 4);                    // first a request to the merchant makes his cell walkable
        p.Host.RunFor(2f, Frame);
        WindowManager.Instance.Close<PanelStore>(false);
        // He stops beside the merchant instead of entering his cell. That cell starts closed in
        // the path map, so without this first request the second walk would lead around it.
        Assert.Equal(new Point(10, 5), Floor.userPoint);
        p.TapCell(10, 2);
        p.Host.RunFor(2f, Frame);
        Assert.NotNull(WindowManager.Instance.Get<PanelStore>());
        Assert.Equal(new Point(10, 2), Floor.userPoint);
    }

    [Fact]
    public void Adjacency_mode_moves_only_to_marked_neighbours_and_a_stray_tap_hides_the_marks()
    {
        // The setting takes effect on a screen that is already open: with 0, a tap moves the hero
        // by one marked neighbour instead of along a path.
        PlayerPrefs.SetInt(PrefKeys.ISHAVEASTARSHOES, 0);
        play.TapCell(10, 2);                 // no neighbour: the indicators go
        Assert.False(Floor.isShowUserMove);
        Assert.False(CellView(10, 7).indicatorPro!.activeSelf);
        // While the marks are hidden, a tap on a neighbour spends itself on showing them. It takes
        // a second tap on the same cell to move, and 99 at the end shows that one step was paid.
        play.TapCell(10, 5);                 // this tap only brings them back
        Assert.True(Floor.isShowUserMove);
        Assert.Equal(new Point(10, 6), Floor.userPoint);
        play.TapCell(10, 5);
        Assert.Equal(new Point(10, 5), Floor.userPoint);
        Assert.Equal(99, FloorScreen.strength);
    }

    /// <summary>
    /// The button names double as names of the Key enum, so one row serves both inputs. The cell
    /// below the hero, (11, 6), holds the stairs down and is left to the stairs test.
    /// </summary>
    [Theory]
    [InlineData("Up", false, 9, 6)]
    [InlineData("Left", false, 10, 5)]
    [InlineData("Right", false, 10, 7)]
    [InlineData("Up", true, 9, 6)]
    [InlineData("Left", true, 10, 5)]
    [InlineData("Right", true, 10, 7)]
    public void Direction_buttons_and_keys_step_to_the_neighbour(string button, bool byKey, int x, int y)
    {
        if (byKey) play.Host.PressKey(Enum.Parse<Key>(button), Frame);
        else play.Host.Tap("PanelFight(Clone)/Bottom/Pad/" + button, Frame);
        play.Host.RunFor(0.5f, Frame);
        Assert.Equal(new Point(x, y), Floor.userPoint);
    }

    [Fact]
    public void A_step_off_the_floor_does_nothing()
    {
        var cfg = TowerConfig.Small();
        cfg.userInfo.posX = 6;
        cfg.userInfo.posY = 1;
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        // Left of (6, 1) would be column 0, which belongs to the closed border and has no cell.
        p.Host.Tap("PanelFight(Clone)/Bottom/Pad/Left", Frame);
        p.Host.RunFor(0.5f, Frame);
        Assert.Equal(new Point(6, 1), Floor.userPoint);
        // A step that works right afterwards shows that the refused one didn't leave the mask up.
        p.Host.Tap("PanelFight(Clone)/Bottom/Pad/Up", Frame);
        p.Host.RunFor(0.5f, Frame);
        Assert.Equal(new Point(5, 1), Floor.userPoint);
    }

    [Fact]
    public void Every_step_saves_the_heros_new_cell_in_the_same_write_as_its_stamina()
    {
        // Counting has to begin before the tap, because the first step is saved within it.
        using var writes = new Screens.SaveCounter(play.Persistent, UserData.FILENAME);
        play.TapCell(10, 3);               // three cells to the left
        var first = play.SavedHero;
        // Read straight after the tap, the file already pairs the new cell with the lower stamina.
        // Two separate writes would allow a stop between them with a step made but not paid, or
        // paid but not made.
        Assert.Equal((10, 5, 99), (first.posX, first.posY, first.strength));
        play.Host.RunFor(1f, Frame);
        var last = play.SavedHero;
        Assert.Equal((10, 3, 97), (last.posX, last.posY, last.strength));
        Assert.Equal(3, writes.Settle(atLeast: 3)); // one write a step, as before

        // A later start, as after a crash, finds him where he stopped.
        play.Relaunch();
        // The relaunched game has nothing but the folder to go by, so cell and stamina must come
        // from the last step's write.
        play.StartProgress(pictures: true);
        play.OpenFloorScreen();
        Assert.Equal(new Point(10, 3), Floor.userPoint);
        Assert.Equal(97, FloorScreen.strength);
    }

    [Fact]
    public void A_counter_at_its_limit_shows_what_the_record_holds()
    {
        var cfg = TowerConfig.Small();
        cfg.userInfo.money = int.MaxValue - 1;
        using var p = TestWorld.Build().Tower(cfg).ShippedResources().WithProgress().OnFloor().Start();
        // 2147483646 + 5 would wrap to a negative number; the sum is held at int.MaxValue, and
        // label, live record and save must agree on it.
        FloorScreen.UpdateMoney(5);
        Assert.Equal(int.MaxValue, FloorScreen.money);
        Assert.Equal(int.MaxValue.ToString(), FloorScreen.moneyText!.text);
        AssertCountersAgree(p);
    }
}
