/*
 * Plays short scenes on a small tower and compares the sound effects heard, in order, with the
 * expected list. Each effect test builds a world, opens the floor screen and only then attaches
 * HeardSounds, so sounds made while opening are not counted. HeardSounds collects the shots of
 * each presented frame until it is disposed. Music is checked apart, through the music source and
 * the clips in the current frame's sound list.
 */
using Game.Tests.Screens;
using KVZ.Data;
using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Audio;

/// <summary>Each event of play sounds its own effect, and the music follows the screen.</summary>
public sealed class SoundEventTests
{
    private const float Frame = TestWorld.Frame;

    /// <summary>The small tower, six floors high so that floor 6 is the top, with one cell right above the hero.</summary>
    private static TowerConfig Above(int floor, int type, int id)
    {
        // The small tower is extended by floors 4 to 6, and the event cell goes to data[floor - 1]
        // because floors count from 1. A cell is given as row, then column, with rows counted
        // downward: the hero stands at (10, 6), so (9, 6) is right above. The giant's 5000 hp and
        // 100 defence make it an enemy the hero cannot take on.
        var c = TowerConfig.Small();
        for (int n = 4; n <= 6; n++) c.checkpointInfo.data.Add(TowerConfig.EmptyFloor(n));
        c.treasureInfo.Add(new Treasure { id = 2014, name = "Potion", type = 6, hp = 100 });
        c.treasureInfo.Add(new Treasure { id = 2020, name = "Apple", type = 9, strength = 25 });
        c.enemyInfo.Add(new Enemy { id = 3003, name = "Giant", hp = 5000, attack = 500, defend = 100, gold = 1, icon = "3001" });
        TowerConfig.Set(c.checkpointInfo.data[floor - 1], 9, 6, type, id);
        return c;
    }

    /// <summary>
    /// A move that is refused sounds its reason and no step. Picking something up or opening a door
    /// sounds first and the step after it, while stairs sound without a step. The same stairs up,
    /// code 10, give StairsUp on floor 1 but Victory on floor 6, which has no floor above it.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string[]> CellEvents => new()
    {
        // what stands above the hero: floor, code, id, the hero's yellow keys; the effects heard
        { "floor", 1, 1, 0, 1, new[] { SoundClips.Step } },
        { "key", 1, 2, 2001, 1, new[] { SoundClips.Key, SoundClips.Step } },
        { "gem", 1, 2, 2002, 1, new[] { SoundClips.Gem, SoundClips.Step } },
        { "potion", 1, 2, 2014, 1, new[] { SoundClips.Potion, SoundClips.Step } },
        { "food", 1, 2, 2020, 1, new[] { SoundClips.Potion, SoundClips.Step } },
        { "door", 1, 4, 4001, 1, new[] { SoundClips.DoorOpen, SoundClips.Step } },
        { "locked door", 1, 4, 4001, 0, new[] { SoundClips.DoorLocked } },
        { "wall", 1, 0, 6, 1, new[] { SoundClips.Refusal } },
        { "too strong an enemy", 1, 3, 3003, 1, new[] { SoundClips.Refusal } },
        { "stairs up", 1, 10, 10, 1, new[] { SoundClips.StairsUp } },
        { "stairs down", 2, 11, 11, 1, new[] { SoundClips.StairsDown } },
        { "the top", 6, 10, 10, 1, new[] { SoundClips.Victory } },
    };

    [Theory]
    [MemberData(nameof(CellEvents))]
    public void A_step_toward_a_cell_sounds_what_the_cell_does(string what, int floor, int code, int id, int keys, string[] heard)
    {
        var config = Above(floor, code, id);
        config.userInfo.yellowKey = keys;
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        // The floor has to be set between the start of the world and the opening of the screen, so
        // that the screen opens on the floor that holds the cell.
        PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, floor);
        fx.OpenFloorScreen();
        // Declared after the world and so disposed before it, which ends the subscription while
        // the world still exists.
        using var sounds = new HeardSounds(fx.Host.World);

        fx.Tap("PanelFight", "Bottom/Pad/Up");
        fx.FinishWalk();

        // Compared through Assert.True so that a failure names the case and lists what was heard.
        Assert.True(heard.SequenceEqual(sounds.Clips), $"{what}: heard {string.Join(", ", sounds.Clips)}");
    }

    [Fact]
    public void A_battle_sounds_each_strike_then_the_fall_and_the_gold()
    {
        using var fx = TestWorld.Build().Tower(Above(1, 3, 3001)).ShippedResources().WithAds().WithProgress().WithMusic().Start(); // 35 hp against 9 a strike: four blows, three back
        fx.OpenFloorScreen();
        using var sounds = new HeardSounds(fx.Host.World);

        fx.Tap("PanelFight", "Bottom/Pad/Up");
        // The pattern also requires the window to exist, so a fight not yet opened does not count
        // as finished.
        Assert.True(fx.Host.RunUntil(() => TestWorld.Windows.Get<Fight>() is { isFight: false }, 6f, Frame));
        fx.FinishWalk();

        string H = SoundClips.HeroStrike, E = SoundClips.EnemyStrike;
        // After three strikes the enemy has 35 - 27 = 8 hp left and the fourth fells it, so the
        // last blow gets no answer. The step comes before the first strike.
        Assert.Equal(new[] { SoundClips.Step, H, E, H, E, H, E, H, SoundClips.EnemyFall, SoundClips.Gold }, sounds.Clips);
    }

    [Fact]
    public void Skipping_a_battle_sounds_the_fall_at_once()
    {
        using var fx = TestWorld.Build().Tower(Above(1, 3, 3001)).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        using var sounds = new HeardSounds(fx.Host.World);
        fx.Tap("PanelFight", "Bottom/Pad/Up");
        // The same enemy as in the full battle, but skipped straight after the step: no strike is
        // heard, only the fall and the gold.
        fx.Tap("Fight", "Fight/SkipButton");
        Assert.Equal(new[] { SoundClips.Step, SoundClips.EnemyFall, SoundClips.Gold }, sounds.Clips);
    }

    [Fact]
    public void The_store_sounds_a_purchase_a_refusal_and_the_ads_gold()
    {
        var config = TowerConfig.Small();
        // Ten gold pays for one apple only, so the second tap on the same button is refused.
        config.userInfo.money = 10;
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        fx.Tap("PanelFight", "Bottom/Buttons/ShopButton");
        using var sounds = new HeardSounds(fx.Host.World);

        fx.Tap("PanelStore", "Bg/Goods/AppleButton");
        fx.Host.RunFor(0.2f, Frame);
        fx.Tap("PanelStore", "Bg/Goods/AppleButton");
        fx.Tap("PanelStore", "Bg/AddGoldButton");
        // The ad is kept open 0.2 s longer than the reward needs, so closing it pays out the gold
        // that sounds last.
        fx.CloseFullScreenAd(after: TestWorld.Ads.RewardSeconds + 0.2f);

        Assert.Equal(new[] { SoundClips.Purchase, SoundClips.Refusal, SoundClips.Gold }, sounds.Clips);
    }

    [Fact]
    public void The_defeat_sounds_once_however_many_steps_follow()
    {
        var config = TowerConfig.Small();
        // With one point of strength the first of the three steps, from row 10 to row 7, already
        // brings the defeat. The walk still goes on, so two more steps are heard but no second
        // defeat.
        config.userInfo.strength = 1;
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        fx.OpenFloorScreen();
        using var sounds = new HeardSounds(fx.Host.World);

        fx.TapCell(7, 6); // three steps, the first spends the last point
        fx.FinishWalk();

        Assert.Equal(new[] { SoundClips.Step, SoundClips.Defeat, SoundClips.Step, SoundClips.Step }, sounds.Clips);
    }

    [Fact]
    public void Steps_come_at_most_every_tenth_of_a_second_and_at_the_set_volume()
    {
        var config = TowerConfig.Small();
        using var fx = TestWorld.Build().Tower(config).ShippedResources().WithAds().WithProgress().WithMusic().Start();
        PlayerPrefs.SetInt(PrefKeys.ISHAVEASTARSHOES, 0); // one step a tap, no walking mask
        fx.OpenFloorScreen();
        using var sounds = new HeardSounds(fx.Host.World);
        // The default is checked first, then changed before any tap, so the shots below can only
        // carry 0.25 if they follow the setting.
        Assert.Equal(GameAudio.DefaultVolume, GameAudio.Instance.Volume);
        GameAudio.Instance.Volume = 0.25f;

        // Four taps 0.04 s apart (right, down, up, down), then one after a pause: every tap is a step,
        // but only the steps at 0, 0.12 and 0.32 s sound.
        foreach (var x in new[] { 10, 11, 10, 11 })
            fx.Host.Tap(TestWorld.CellPath(x, 7), 0.04f);
        fx.Host.RunFor(0.2f, Frame);
        fx.Host.Tap(TestWorld.CellPath(10, 7), Frame);

        // Five points spent prove that all five taps were steps, though only three of them
        // sounded.
        Assert.Equal(TowerConfig.Small().userInfo.strength - 5, TestWorld.FloorScreen.strength);
        Assert.Equal(new[] { SoundClips.Step, SoundClips.Step, SoundClips.Step }, sounds.Clips);
        Assert.All(sounds.Shots, s => Assert.Equal(0.25f, s.Volume));
    }

    [Fact]
    public void The_music_plays_the_tower_loop_on_the_floor_and_the_title_loop_on_the_title()
    {
        using var fx = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();
        // What the window plays: the frame's sound list.
        (string, float)[] Heard() => [.. fx.Host.World.Sounds.Clips.Select(c => (c.ClipName, c.Volume))];
        fx.OpenTitle();
        Assert.Empty(Heard()); // the title starts its music with the walk
        fx.Tap("PanelStart", "Bg/StartButton");
        // The tap on the start button sets the title loop going, and it plays until the floor
        // screen has its root.
        Assert.True(fx.Music!.isPlaying);
        Assert.Equal(TitleMusic.ClipName, fx.Music.clipName);
        Assert.Equal([(TitleMusic.ClipName, GameSettings.DefaultMusicVolume)], Heard());

        Assert.True(fx.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>()?.GetRoot() != null, 3f, Frame));
        Assert.Equal(TowerMusic.ClipName, fx.Music.clipName);
        Assert.True(fx.Music.isPlaying);
        // The sound list belongs to a frame, so one more frame is run before the tower loop is
        // looked for in it.
        fx.Host.Step(1, Frame);
        Assert.Equal([(TowerMusic.ClipName, GameSettings.DefaultMusicVolume)], Heard());
        // M mutes the music by bringing its volume to 0; the clip stays in the list and keeps
        // playing.
        fx.Host.PressKey(Key.M, Frame);
        Assert.Equal([(TowerMusic.ClipName, 0f)], Heard());

        // Going back changes the loop but not the muting: the title music plays at volume 0.
        fx.Tap("PanelFight", "Bottom/Buttons/ReturnButton");
        Assert.Equal(TitleMusic.ClipName, fx.Music.clipName);
        Assert.True(fx.Music.isPlaying);
        Assert.Equal([(TitleMusic.ClipName, 0f)], Heard());
    }
}
