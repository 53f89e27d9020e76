/*
 * Drives the window manager through a headless game and checks what it does to two probe windows,
 * which log their lifecycle calls in order. xUnit builds a new fixture for each test case, so each
 * starts its own world, with the probe templates registered before any window opens, and disposes
 * it afterwards. Tests open and close windows through the shared manager instance, advance the
 * game with host.Step, then compare the logs, parent objects and camera values. The one state that
 * outlives a world here is the static construction counter, which the fixture resets.
 */
using Camera2DProject.CameraAdaptation;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.View;

/// <summary>A resident test window that records its lifecycle calls.</summary>
public sealed class ResidentProbe : BaseWindow
{
    public List<string> Calls { get; } = new();
    public static int Constructed { get; set; }
    public Action<float>? OnTick { get; set; }
    /// <summary>
    /// The two base fields decide how the manager treats the window: resident means closing parks
    /// it instead of destroying its scene object, and the Enter group makes it a target of
    /// CloseWindowBySceneType(ScenesType.Enter, ...).
    /// </summary>
    public ResidentProbe() { resident = true; scenesType = ScenesType.Enter; Constructed++; }
    protected override void Awake() { base.Awake(); Calls.Add("Awake"); }
    /// <summary>
    /// "Go" must match the child's name in the template the fixture registers, as the button is
    /// looked up by that name.
    /// </summary>
    protected override void RegisterUIEvent() => OnButton("Go", () => Calls.Add("Go"));
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected override void OnAddListener() => Calls.Add("OnAddListener");
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnRemoveListener() => Calls.Add("OnRemoveListener");
    /// <summary>
    /// The call is recorded before OnTick runs, so a callback that throws or closes windows still
    /// leaves "Update" in the log.
    /// </summary>
    public override void Update(float deltaTime) { Calls.Add("Update"); OnTick?.Invoke(deltaTime); }
    public RectTransform? Root => GetRoot();
}

/// <summary>A non-resident test window.</summary>
public sealed class PassingProbe : BaseWindow
{
    public List<string> Calls { get; } = new();
    public Action? OnTick { get; set; }
    public PassingProbe() { resident = false; scenesType = ScenesType.Null; }
    protected override void Awake() { base.Awake(); Calls.Add("Awake"); }
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected override void OnDisable() => Calls.Add("OnDisable");
    public override void Update(float deltaTime) { Calls.Add("Update"); OnTick?.Invoke(); }
}

public sealed class WindowFrameworkTests : IDisposable
{
    private readonly TestWorld game = TestWorld.Build().Create();
    private readonly HeadlessHost host;

    public WindowFrameworkTests()
    {
        game.AddTemplate("UI/UIRoot", File.ReadAllText(Path.Combine(ShippedFiles.Resources, "UI", "UIRoot.json")));
        // The template key ends in the window's type name, and the scene object later carries that
        // name plus "(Clone)". In the $$ raw string only {{n}} is substituted; single braces stay
        // as JSON.
        foreach (var n in new[] { nameof(ResidentProbe), nameof(PassingProbe) })
            game.AddTemplate("UI/View/" + n,
                $$"""{ "name": "{{n}}", "anchor": "stretch", "children": [ { "name": "Go", "size": [200, 100], "image": {}, "button": {} } ] }""");
        host = game.Start();
        // The counter is static, so without this reset, windows constructed by earlier tests would
        // add to the exact counts asserted below.
        ResidentProbe.Constructed = 0;
    }

    public void Dispose() => game.Dispose();

    private static WindowManager Wm => WindowManager.Instance;

    /// <summary>
    /// Needs a window that still has a root: a closed non-resident one returns null from GetRoot,
    /// and this would throw.
    /// </summary>
    private static string LayerOf(BaseWindow w) => w.GetRoot()!.gameObject.Parent!.name;

    [Fact]
    public void A_resident_window_is_parked_and_shown_again_without_a_new_scene_object()
    {
        var w = Wm.Open<ResidentProbe>(false);
        var first = w.Root!.gameObject;
        Assert.Equal(new[] { "Awake", "OnEnable", "OnAddListener" }, w.Calls);
        Assert.Equal("Workstation", LayerOf(w));
        Assert.Equal("ResidentProbe(Clone)", first.name);

        // Moves the window off zero first; otherwise the position check below would pass even if
        // reopening reset nothing.
        w.Root!.localPosition = new Vector3(5, 6, 0);
        Assert.Same(w, Wm.Open<ResidentProbe>(false));    // already shown: only placement is reset
        Assert.Equal(3, w.Calls.Count);
        Assert.Equal(Vector3.Zero, w.Root!.localPosition);

        Wm.Close<ResidentProbe>(false);
        // Skips the three calls of the first open; with these two the log holds five, which is why
        // the reopening below is read from index 5.
        Assert.Equal(new[] { "OnDisable", "OnRemoveListener" }, w.Calls.Skip(3));
        Assert.False(w.IsVisible());
        Assert.Equal("RecyclePool", LayerOf(w));
        Wm.Close<ResidentProbe>(false);                     // closing a hidden window does nothing
        Assert.Equal(5, w.Calls.Count);

        Wm.Open<ResidentProbe>(true);                       // back as a tip, same scene object, no Awake
        Assert.Same(first, w.Root!.gameObject);
        Assert.Equal("Noticestation", LayerOf(w));
        Assert.Equal(new[] { "OnEnable", "OnAddListener" }, w.Calls.Skip(5));
        Assert.Equal(1, ResidentProbe.Constructed);
    }

    [Fact]
    public void A_non_resident_window_keeps_its_object_but_gets_a_fresh_scene_object_each_open()
    {
        var w = Wm.Open<PassingProbe>(false);
        var first = w.GetRoot()!.gameObject;
        Wm.Close<PassingProbe>(false);
        Assert.True(first.IsDestroyed);
        Assert.Null(w.GetRoot());
        Assert.Same(w, Wm.Get<PassingProbe>());
        Assert.Same(w, Wm.Open<PassingProbe>(false));
        Assert.NotSame(first, w.GetRoot()!.gameObject);
        // Awake appears twice although the window object is the same: it runs once per scene
        // object, not once per construction.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "Awake", "OnEnable" }, w.Calls);
    }

    [Fact]
    public void Closing_a_group_with_destroy_unregisters_it_and_the_next_open_constructs_anew()
    {
        var w = Wm.Open<ResidentProbe>(false);
        Wm.Open<PassingProbe>(false);
        Wm.CloseWindowBySceneType(ScenesType.Game, true);   // no window of that group: nothing happens
        Assert.True(Wm.IsHaveWindown(nameof(ResidentProbe)));
        // Only the resident probe belongs to Enter; the passing probe is in the Null group and so
        // stays registered.
        Wm.CloseWindowBySceneType(ScenesType.Enter, true);
        Assert.False(Wm.IsHaveWindown(nameof(ResidentProbe)));
        Assert.True(Wm.IsHaveWindown(nameof(PassingProbe)));
        Assert.True(w.Root == null);
        var again = Wm.Open<ResidentProbe>(false);
        Assert.NotSame(w, again);
        Assert.Equal(2, ResidentProbe.Constructed);
    }

    [Fact]
    public void The_tick_pass_skips_a_window_closed_during_it_and_reaches_one_opened_during_it()
    {
        var a = Wm.Open<ResidentProbe>(false);
        var b = Wm.Open<PassingProbe>(false);
        // Relies on the opening order: the resident window ticks first and closes the other before
        // its turn. Opened the other way round, the second window would already have logged its
        // update.
        a.OnTick = _ => Wm.Close<PassingProbe>(false);
        host.Step();
        Assert.Contains("Update", a.Calls);
        Assert.DoesNotContain("Update", b.Calls);

        a.OnTick = null;
        Wm.Close<ResidentProbe>(false);
        b = Wm.Open<PassingProbe>(false);
        b.Calls.Clear();
        // Unregistered, the resident window is created anew during the pass: appended to the update
        // list, it is reached in that same pass.
        Wm.Close<ResidentProbe>(true);
        // The null check limits this to one opening, since Get returns null only while the window
        // is unregistered.
        b.OnTick = () => { if (Wm.Get<ResidentProbe>() == null) Wm.Open<ResidentProbe>(false); };
        host.Step();
        var created = Wm.Get<ResidentProbe>()!;
        Assert.Contains("Update", created.Calls);
    }

    [Fact]
    public void A_failing_window_update_is_logged_and_the_others_still_tick()
    {
        game.ExpectError("broken window");
        var a = Wm.Open<ResidentProbe>(false);
        var b = Wm.Open<PassingProbe>(false);
        // This window was opened first, so it throws before the other's turn in both steps; two
        // updates logged by the other show that the pass carries on after the exception.
        a.OnTick = _ => throw new InvalidOperationException("broken window");
        host.Step(2);
        Assert.Equal(2, b.Calls.Count(c => c == "Update"));
        Assert.Contains(host.Log, l => l.Contains("broken window"));
    }

    [Fact]
    public void Buttons_are_bound_by_name_and_taps_reach_them()
    {
        var w = Wm.Open<ResidentProbe>(false);
        host.Step();
        host.Tap("Go");
        Assert.Contains("Go", w.Calls);
    }

    [Fact]
    public void The_root_uses_a_portrait_reference_and_a_ui_camera()
    {
        Wm.Open<PassingProbe>(false);
        Assert.Equal(new Vector2(1080, 1920), UIRoot.canvasScaler!.referenceResolution);
        // A culling mask has one bit per layer: 32 is 1 << 5, so this camera draws layer 5 alone.
        Assert.Equal(32, UIRoot.uiCamera!.cullingMask);
        Assert.Equal("UIRoot(Clone)", UIRoot.goUIRoot!.name);
        Assert.True(UIRoot.goUIRoot.KeepAcrossScenes);
    }

    /// <summary>
    /// The reference shape is 1080 / 1920 = 0.5625. A 1080 x 2340 screen is narrower (about 0.46),
    /// so the match is 0 and the size grows by 2340 / 1920 = 1.21875: 9.6 becomes 11.7 and 4.8
    /// becomes 5.85, keeping the visible width. At 1536 x 2048 (0.75) the match is 1 and the size
    /// stays 9.6. The exact reference shape counts as narrow, with a factor of 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 9.6f, 0f, 11.7f)]
    [InlineData(1536, 2048, 9.6f, 1f, 9.6f)]
    [InlineData(1080, 1920, 9.6f, 0f, 9.6f)]
    [InlineData(1080, 2340, 4.8f, 0f, 5.85f)]
    public void Screen_adaptation_keeps_width_on_narrow_screens_and_height_on_wide_ones(int w, int h, float size, float match, float expected)
    {
        host.World.ScreenWidth = w;
        host.World.ScreenHeight = h;
        Wm.Open<PassingProbe>(false);
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.isMain = true;
        cam.orthographicSize = size;
        // The camera's size is set before this, because adding the component rewrites it; the
        // checks follow without a step, so the fitting must be done when AddComponent returns.
        var fit = cam.gameObject.AddComponent<CameraAdaptation>();
        Assert.Equal(match, UIRoot.canvasScaler!.matchWidthOrHeight);
        Assert.Equal(expected, cam.orthographicSize, 3);
        // The scale comes from the size before fitting: 4.8 gives 0.5, not 5.85 / 9.6.
        Assert.Equal(size / 9.6f, fit.scaleSize, 4);
    }
}
