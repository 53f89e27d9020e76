/*
 * Plays the title screen from opening to the floor screen: choosing a hero, continuing, starting
 * anew, the timed walk and the store button. Taps with a delta time of 0 press a button without
 * moving the clock, so later steps can be measured from the start of the walk. The results are
 * read from the sprites, the figure's position, the preferences and the saved files. Most tests
 * share the fx set up for the class, and those that need other conditions change the state before
 * opening the title.
 */
using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Game.Tests.Screens;

public sealed class TitleScreenTests : IDisposable
{
    private const string Title = "PanelStart";
    /// <summary>
    /// xUnit creates a new instance for each test case, so this world starts fresh for each one and
    /// Dispose ends it.
    /// </summary>
    private readonly TestWorld fx = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().WithMusic().Start();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// This and the two below look the sprite up on each read, so they give the current picture and
    /// not the one at opening.
    /// </summary>
    private string? Figure => fx.SpriteOf(Title, "Bg/UpBg/User");
    private string? Play1 => fx.SpriteOf(Title, "Bg/Choose/Play1Button");
    private string? Play2 => fx.SpriteOf(Title, "Bg/Choose/Play2Button");
    private RectTransform FigureNode => fx.Host.Get("PanelStart(Clone)/Bg/UpBg/User").transform;

    /// <summary>
    /// With nothing stored, hero 1 is the default. The chosen hero's button shows "Sprite/1" or
    /// "Sprite/2", while the other button shows that hero's first walking picture.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    public void The_stored_hero_is_shown_chosen_and_continue_walks_with_his_frames(int? stored, int hero)
    {
        if (stored is int s) PlayerPrefs.SetInt(PrefKeys.CURRENTUSERID, s);
        fx.OpenTitle();

        Assert.Equal($"Sprite/User{hero}/1", Figure);
        Assert.Equal(hero == 1 ? "Sprite/1" : "Sprite/User1/1", Play1);
        Assert.Equal(hero == 2 ? "Sprite/2" : "Sprite/User2/1", Play2);

        // Pressed with no time passing, so the first quarter-second step lands on frame 4. The
        // next give 5 and 6, and the fourth wraps back to 4.
        fx.Tap(Title, "Bg/StartButton", 0f);
        fx.Host.Step(1, 0.25f);
        Assert.Equal($"Sprite/User{hero}/4", Figure);
        // The default of -1 makes a missing preference fail instead of passing for a hero number.
        Assert.Equal(hero, PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, -1));

        fx.Host.Step(1, 0.25f);
        Assert.Equal($"Sprite/User{hero}/5", Figure);
        fx.Host.Step(1, 0.25f);
        Assert.Equal($"Sprite/User{hero}/6", Figure);
        fx.Host.Step(1, 0.25f);
        Assert.Equal($"Sprite/User{hero}/4", Figure);
    }

    [Fact]
    public void Choosing_a_hero_changes_the_pictures_but_only_a_start_stores_the_choice()
    {
        fx.OpenTitle();
        fx.Tap(Title, "Bg/Choose/Play2Button");
        Assert.Equal(("Sprite/User2/1", "Sprite/User1/1", "Sprite/2"), (Figure, Play1, Play2));
        fx.Tap(Title, "Bg/Choose/Play1Button");
        Assert.Equal(("Sprite/User1/1", "Sprite/1", "Sprite/User2/1"), (Figure, Play1, Play2));
        fx.Tap(Title, "Bg/Choose/Play2Button");
        // Three choices have been made by now and none may have been stored; only the start button
        // below writes the preference.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.CURRENTUSERID));

        fx.Tap(Title, "Bg/StartButton");
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, -1));
        Assert.True(fx.Music!.isPlaying);
    }

    [Fact]
    public void Title_then_continue_finds_the_hero_on_the_cell_he_walked_to()
    {
        fx.OpenFloorScreen();
        fx.TapCell(10, 3);
        fx.FinishWalk();
        fx.Tap("PanelFight", "Bottom/Buttons/ReturnButton");
        fx.Tap(Title, "Bg/StartButton");
        // The window may be missing or hidden during the walk, so the test waits until it exists
        // and is visible.
        Assert.True(fx.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>()?.IsVisible() == true, 5f, TestWorld.Frame), "the floor screen did not open again");
        Assert.Equal(new Point(10, 3), TestWorld.Floor.userPoint);
        Assert.Equal((10, 3), (fx.SavedHero.posX, fx.SavedHero.posY));
    }

    [Fact]
    public void One_tick_of_a_quarter_second_changes_the_frame_once_and_moves_the_figure_half_a_unit()
    {
        fx.OpenTitle();
        Assert.True(fx.Host.IsActive("PanelStart(Clone)/Bg/UpBg/Door"));
        fx.Tap(Title, "Bg/StartButton", 0f);
        // Read after the tap, which moved nothing, so the difference is due to the one step alone:
        // 0.25 seconds at 2 units a second gives 0.5.
        float y0 = FigureNode.position.y;

        fx.Host.Step(1, 0.25f);

        Assert.Equal("Sprite/User1/4", Figure);
        Assert.Equal(0.5f, FigureNode.position.y - y0, 3);
        Assert.False(fx.Host.IsActive("PanelStart(Clone)/Bg/UpBg/Door")); // gone at the first tick
    }

    [Fact]
    public void The_walk_lasts_under_three_seconds_then_the_title_is_gone_and_the_floor_screen_shows()
    {
        var title = fx.OpenTitle();
        Assert.Equal(new[] { (AdFormat.Banner, "house-banner-1") }, TestWorld.AdsOnScreen);
        fx.Tap(Title, "Bg/StartButton", 0f);

        float t = 0;
        // Adds up simulated time until the floor screen is registered. The 5 second limit makes a
        // walk that never ends fail the range check below and not hang.
        while (TestWorld.Windows.Get<PanelFight>() == null && t < 5f) { fx.Host.Step(1, TestWorld.Frame); t += TestWorld.Frame; }

        Assert.InRange(t, 1.5f, 2.5f);
        // The reference taken at opening outlives the window, so this shows that its scene object
        // was released as well as its registration.
        Assert.Null(title.GetRoot());
        Assert.Null(TestWorld.Windows.Get<PanelStart>());
        Assert.Equal(0, fx.CopiesOf(Title));
        Assert.True(TestWorld.FloorScreen.IsVisible());
        Assert.Equal("Level 1", fx.TextOf("PanelFight", "Up/CheckpointID"));
        Assert.Empty(TestWorld.AdsOnScreen); // the title's banner left with it
    }

    [Fact]
    public void New_game_resets_the_hero_and_the_floors_before_the_walk_and_the_floor_screen_builds_floor_1()
    {
        var start = TowerConfig.Small().userInfo;
        // From here to the title's opening a run in progress is made up, differing from a fresh
        // one in gold, strength, position, floor 1, current floor and hero, so that each reset can
        // be seen.
        UserInfo.Instance.AddGold(50);
        UserInfo.Instance.SubStrength(60);
        UserInfo.Instance.UpdateUserPoint(3, 8);
        var floor1 = UserInfo.Instance.GetOneCheckpointByID(1);
        // The grid is a flat list in rows of 11 with cells counted from 1, so cell (5, 5) is at 4
        // * 11 + 4 = 48.
        floor1.gridInfo[(5 - 1) * 11 + (5 - 1)] = new GridItem { type = 1, id = 0 }; // the yellow key taken
        UserInfo.Instance.UpdateCheckpoint(1, floor1);
        PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, 2);
        PlayerPrefs.SetInt(PrefKeys.CURRENTUSERID, 2);
        fx.OpenTitle();
        fx.Tap(Title, "Bg/Choose/Play1Button");

        // No time passes in the tap, so the save can be checked while the title is still open,
        // proving the reset comes before the walk.
        fx.Tap(Title, "Bg/AgainButton", 0f);
        fx.Answer(yes: true);

        var saved = fx.SavedHero;
        Assert.Equal((start.money, start.strength, start.posX, start.posY), (saved.money, saved.strength, saved.posX, saved.posY));
        // The changed floor object must be replaced in memory; the file is checked separately
        // below.
        Assert.NotSame(floor1, UserInfo.Instance.GetOneCheckpointByID(1));
        var savedFloors = fx.ReadSave<CheckpointList>("CheckpointInfo.json");
        Assert.Equal(2001, savedFloors.data[0].gridInfo[(5 - 1) * 11 + (5 - 1)].id);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, -1));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, -1));
        Assert.NotNull(TestWorld.Windows.Get<PanelStart>()); // still walking

        Assert.True(fx.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>() != null, 3f, TestWorld.Frame));
        fx.Host.Step(2, TestWorld.Frame);
        Assert.Equal("Level 1", fx.TextOf("PanelFight", "Up/CheckpointID"));
        Assert.Equal(start.money.ToString(), fx.TextOf("PanelFight", "Up/Money/Text"));
        Assert.Equal(start.strength.ToString(), fx.TextOf("PanelFight", "Up/Strength/Text"));
        Assert.Equal(new Point(start.posX, start.posY), TestWorld.Floor.userPoint);
        // The same cell, now read from the built floor by its point, must hold its item again.
        Assert.Equal(2001, TestWorld.Floor.gridItemDict[new Point(5, 5)].id);
    }

    [Fact]
    public void Pressing_a_start_button_again_during_the_walk_reloads_and_rewrites_but_the_walk_goes_on()
    {
        fx.OpenTitle();
        fx.Tap(Title, "Bg/StartButton", 0f);
        // Four steps put the figure 0.4 seconds into the walk, so a restart would show as a jump
        // in its height.
        fx.Host.Step(4, 0.1f);
        float y = FigureNode.position.y;
        UserInfo.Instance.AddGold(40);

        fx.Tap(Title, "Bg/Choose/Play2Button", 0f);
        fx.Tap(Title, "Bg/AgainButton", 0f);
        fx.Answer(yes: true, deltaTime: 0f); // the gold made it a run in progress

        // The presses took no time, so the height must be unchanged; the next 0.1 seconds then
        // adds 0.2, the usual speed, which rules out a second walk running on top.
        Assert.Equal(y, FigureNode.position.y, 3);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, -1));
        Assert.Equal(TowerConfig.Small().userInfo.money, fx.SavedHero.money); // reset once more
        fx.Host.Step(1, 0.1f);
        Assert.Equal(y + 0.2f, FigureNode.position.y, 3);
        fx.Host.Step(1, 0.1f);
        // Only the start of the name is compared, since the frame number depends on where the
        // animation stands.
        Assert.StartsWith("Sprite/User2/", Figure); // the frames were reloaded for the new choice
        Assert.True(fx.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>() != null, 2f, TestWorld.Frame));
    }

    [Fact]
    public void Without_the_music_object_the_start_buttons_still_walk_and_one_line_is_logged()
    {
        // The class's fx has a music object, so this test builds its own world without one.
        using var bare = TestWorld.Build().SmallTower().ShippedResources().WithAds().WithProgress().Start();
        bare.OpenTitle();
        bare.Tap(Title, "Bg/StartButton");
        Assert.True(bare.Host.RunUntil(() => TestWorld.Windows.Get<PanelFight>() != null, 3f, TestWorld.Frame));
        Assert.Single(bare.Host.Log, l => l.Contains("Music"));
        Assert.DoesNotContain(bare.Host.Log, l => l.StartsWith("Error"));
    }

    [Fact]
    public void The_shop_opens_the_store_and_the_title_chooses_nothing_by_itself()
    {
        fx.OpenTitle();
        fx.Host.Step(10, TestWorld.Frame);
        // Ten idle frames must open no second window and store no hero.
        Assert.Equal(new[] { "PanelStart" }, TestWorld.Windows.dictWindow.Keys);
        Assert.Equal("Sprite/User1/1", Figure);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.CURRENTUSERID));
        Assert.DoesNotContain(fx.Host.Log, l => l.StartsWith("Error"));

        fx.Tap(Title, "Bg/ShopButton");
        Assert.True(TestWorld.Windows.Get<PanelStore>()!.IsVisible());
    }

    [Fact]
    public void The_title_scene_script_opens_the_title_and_fits_the_main_camera_once()
    {
        // The main camera must exist before the script runs, since the script looks for it to add
        // the adaptation component.
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMain = true;
        new SceneObject("Scripts").AddComponent<UIRootTest>();
        fx.Host.Step(1, TestWorld.Frame);

        Assert.True(TestWorld.Windows.Get<PanelStart>()!.IsVisible());
        Assert.Single(camera.gameObject.GetComponents<Camera2DProject.CameraAdaptation.CameraAdaptation>());

        // A second script in the same scene must add neither another component to the camera nor
        // another copy of the title.
        new SceneObject("More scripts").AddComponent<UIRootTest>();
        fx.Host.Step(1, TestWorld.Frame);
        Assert.Single(camera.gameObject.GetComponents<Camera2DProject.CameraAdaptation.CameraAdaptation>());
        Assert.Equal(1, fx.CopiesOf(Title));
    }
}
