/*
 * Boots the shipped game without a window and checks how it gets from the loading scene to the
 * title, including what it does when a file is missing or damaged or a boot step throws. xUnit
 * makes a new instance for each case, so the world and its folders are built anew and disposed
 * afterwards. Tests that damage or remove files do so before calling Boot, then drive the clock in
 * steps of 0.05 seconds and read the scene, the status text and the files on disk. The appearance
 * of CheckpointInfo.json serves as the sign that loading is done and the bar may be skipped.
 */
using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Boot;

public sealed class BootTests : IDisposable
{
    private readonly TestWorld boot = TestWorld.Build().Shipped().Seed(7).Create();

    public void Dispose() => boot.Dispose();

    [Fact]
    public void A_first_start_writes_both_saves_from_the_configuration_before_the_title_shows()
    {
        var host = boot.Boot();
        Assert.True(host.RunUntil(() => File.Exists(boot.SavePath("CheckpointInfo.json")), 5f, 0.05f));
        // The bar's time is measured from here, not from boot, so the time spent reading files
        // does not blur the seven seconds checked below.
        var configArrived = host.World.Clock.Time;
        Assert.False(boot.OnTitle);
        Assert.True(host.RunUntil(() => boot.OnTitle, 10f, 0.05f));
        // The bar always takes seven seconds once everything is loaded.
        Assert.InRange(host.World.Clock.Time - configArrived, 6.95, 7.15);

        var config = JsonMapper.ToObject<User>(ConfigMember("userInfo"));
        // Both sides pass through User and back to text, so layout and member order in the two
        // files cannot make equal data look different.
        var saved = JsonMapper.ToObject<User>(FileStore.ReadAllText(boot.SavePath("UserInfo.json")));
        Assert.Equal(JsonMapper.ToJson(config), JsonMapper.ToJson(saved));
        var floors = JsonMapper.ToObject<CheckpointList>(FileStore.ReadAllText(boot.SavePath("CheckpointInfo.json")));
        Assert.Equal(6, floors.data.Count);

        host.Step(3, 0.05f);
        Assert.True(WindowManager.Instance.Get<PanelStart>()?.IsVisible());
        Assert.NotNull(SceneObject.FindInScene("Music")?.GetComponent<AudioSource>());
    }

    // Loaded, the bar is only to be watched: a key or a click on the loading screen goes on at once.
    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("pad")]
    public void Once_everything_is_loaded_any_key_or_click_goes_straight_on_to_the_title(string how)
    {
        var host = boot.Boot();
        // Sends one touch of the kind under test. The pad has a frame between down and up, so that
        // the press is there to be seen when the frame runs.
        void Touch()
        {
            switch (how)
            {
                case "key": host.PressKey(Key.Space, 0.05f); break;
                case "click": host.TapAt(new Vector2(540, 960), 0.05f); break;
                default:
                    host.World.Input.PadDown(PadButton.A);
                    host.Step(1, 0.05f);
                    host.World.Input.PadUp(PadButton.A);
                    break;
            }
        }
        // Before the saves are there, touching changes nothing.
        host.Step(1, 0.05f);
        // This early touch must also not be remembered: the title is still not showing once the
        // saves exist.
        Touch();
        Assert.True(host.RunUntil(() => File.Exists(boot.SavePath("CheckpointInfo.json")), 5f, 0.05f));
        Assert.False(boot.OnTitle);
        host.Step(2, 0.05f);
        Assert.Equal(StartManager.ReadyText, boot.Status);
        var loaded = host.World.Clock.Time;
        Touch();
        host.Step(2, 0.05f);
        Assert.True(boot.OnTitle);
        // Two steps of 0.05 make 0.1 seconds, and Touch adds its own frames. The limit of 0.25
        // leaves room for that and stays far below the bar's seven seconds.
        Assert.InRange(host.World.Clock.Time - loaded, 0, 0.25);
        host.Step(3, 0.05f);
        Assert.True(WindowManager.Instance.Get<PanelStart>()?.IsVisible());
        // The keys are the title's again, and the bar's own end does not load the title a second time.
        host.PressKey(Key.Tab, 0.05f);
        Assert.NotNull(WindowManager.Instance.Keys.Focused);
        // The root object stands for this one loading of the title. Eight more seconds outlast the
        // bar, so a second loading would put another object in its place and Same would fail.
        var title = WindowManager.Instance.Get<PanelStart>()!.GetRoot();
        host.RunFor(8f, 0.05f);
        Assert.Same(title, WindowManager.Instance.Get<PanelStart>()!.GetRoot());
    }

    /// <summary>
    /// Takes one top-level member of the shipped configuration and returns it as JSON text.
    /// GetProperty throws when the member is absent, so a renamed member fails the test instead of
    /// comparing nothing.
    /// </summary>
    private string ConfigMember(string name)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(boot.Streaming, "zh-cn", "kvz.json")));
        return JsonMapper.ToJson(doc.RootElement.GetProperty(name));
    }

    [Fact]
    public void The_loading_screen_is_drawn_before_the_ad_set_up_or_the_configuration_read_starts()
    {
        var host = boot.Boot();
        var firstFrame = new List<string>();
        host.World.FramePresented += () =>
        {
            // Later frames are ignored, as the other two objects are expected to appear then.
            if (host.World.Clock.FrameCount != 1) return;
            if (host.IsActive("Loading(Clone)/Bar/Fill")) firstFrame.Add("loading screen");
            if (SceneObject.FindInScene(nameof(Ad.Tool.LoadJsonFiles)) != null) firstFrame.Add("ad set-up");
            if (SceneObject.FindInScene(nameof(LoadJsonFile)) != null) firstFrame.Add("configuration read");
        };
        host.Step();
        // The exact list checks both sides at once: the bar must be in the first frame, and
        // neither loader may exist yet.
        Assert.Equal(["loading screen"], firstFrame);
        // Running on to the title shows that the work was put off, not dropped.
        Assert.True(host.RunUntil(() => boot.OnTitle, 10f, 0.05f));
    }

    [Fact]
    public void Without_the_configuration_no_save_is_touched_and_the_loading_screen_says_why()
    {
        File.Delete(Path.Combine(boot.Streaming, "zh-cn", "kvz.json"));
        var host = boot.Boot();
        // Ten seconds is longer than loading and the seven-second bar together take, so a boot
        // that carried on regardless would have reached the title.
        host.RunFor(10f, 0.05f);
        Assert.False(boot.OnTitle);
        Assert.DoesNotContain(Directory.GetFiles(boot.Persistent, "*.json"), f => !f.EndsWith("prefs.json"));
        Assert.Contains("kvz.json", boot.Status);
    }

    [Fact]
    public void A_missing_configuration_deep_in_the_folders_is_named_on_lines_that_fit_the_screen()
    {
        // Twelve folder names of 25 characters and eleven slashes make 311 characters before the
        // game's own folder, far too long to show whole.
        using var deep = TestWorld.Build().Shipped().Seed(7).InstallIn(string.Join("/", Enumerable.Repeat("a-rather-long-folder-name", 12)) + "/KVZ Tower").Create();
        File.Delete(Path.Combine(deep.Streaming, "zh-cn", "kvz.json"));
        deep.Boot().RunFor(2f, 0.05f);

        var lines = deep.Status.Split('\n');
        Assert.InRange(lines.Length, 2, StartManager.StatusLines);
        Assert.All(lines, l => Assert.InRange(l.Length, 1, StartManager.LineWidth));
        // The search for a slash starts at index 1 to pass the leading one, so a root under /tmp
        // gives "/tmp": the start of the path must survive the shortening marked by ".../".
        Assert.StartsWith("Cannot read " + deep.Root[..deep.Root.IndexOf('/', 1)], deep.Status);
        Assert.Contains(".../", deep.Status);
        Assert.Contains(lines, l => l.Contains("zh-cn/kvz.json:"));
        // Line breaks become spaces because the wrapping may fall inside the phrase.
        Assert.EndsWith("the file does not exist", deep.Status.Replace("\n", " "));
    }

    [Fact]
    public void Without_the_ad_unit_file_neither_the_configuration_nor_a_save_is_read()
    {
        File.Delete(Path.Combine(boot.Streaming, "AdIDText", "AndroidAdID.json"));
        // This text is bait. A save that cannot be read is set aside under another name, so
        // finding it unchanged under its own name shows that boot never got as far as the saves.
        File.WriteAllText(Path.Combine(boot.Persistent, "UserInfo.json"), "not json at all");
        var host = boot.Boot();
        host.RunFor(10f, 0.05f);
        Assert.False(boot.OnTitle);
        Assert.Null(LoadJsonFile.Instance.jsonData);
        Assert.Equal("not json at all", File.ReadAllText(boot.SavePath("UserInfo.json")));
        Assert.Contains("AndroidAdID", boot.Status);
    }

    [Fact]
    public void An_error_that_stops_boot_is_named_on_the_loading_screen()
    {
        // An object that takes the configuration loader's name without being one: its holder finds it
        // and hands out nothing, so the boot step after advertising fails with an error nobody expects.
        boot.ExpectError(nameof(NullReferenceException));
        var host = boot.Boot();
        // It has to exist before RunFor lets the boot steps run, otherwise the real loader would
        // be made first.
        _ = new SceneObject(nameof(LoadJsonFile));
        host.RunFor(10f, 0.05f);
        Assert.False(boot.OnTitle);
        Assert.Contains(boot.Errors, e => e.Contains(nameof(NullReferenceException)));
        Assert.StartsWith("The game stopped loading: NullReferenceException:", boot.Status.Replace("\n", " "));
    }

    [Fact]
    public void A_damaged_save_is_set_aside_and_boot_goes_on_with_a_notice()
    {
        // This is well-formed JSON with a word where a number belongs, so the failure comes from
        // the content and not from the syntax.
        File.WriteAllText(Path.Combine(boot.Persistent, "UserInfo.json"), "{\"hp\":\"lots\"}");
        var host = boot.Boot();
        Assert.True(host.RunUntil(() => host.TextOf("Loading(Clone)/Notice").Length > 0, 5f, 0.05f));
        Assert.Contains("UserInfo.json", host.TextOf("Loading(Clone)/Notice"));
        Assert.True(host.RunUntil(() => boot.OnTitle, 10f, 0.05f));
        // The end of the name varies, hence the pattern. Single also fails if the same save is set
        // aside twice.
        Assert.Single(Directory.GetFiles(boot.Persistent, "UserInfo.json.damaged-*"));
    }
}
