using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// Pause and settings, over every other window; the game stands still while it shows. Music and
    /// sound-effect volume (tap a slider where the volume should be, or focus it and press Left or
    /// Right), mute, full screen, the route warning, the text size, undo, the controls page, restart this
    /// floor, back to the title and quit.
    /// Escape or Start closes the controls page, then the window.
    /// </summary>
    public class PanelSettings : BaseWindow
    {
        public const string NOTE = "Progress is saved after every step.";

        private static GameSettings Settings => GameSettings.Current;

        public PanelSettings()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }

        public override bool RunsWhilePaused => true;

        protected override string? FocusStartName => "ResumeButton";

        protected override void Awake()
        {
            base.Awake();
            ChildComponent<Text>("Bg/Note").text = NOTE;
            Refresh();
        }

        protected override void RegisterUIEvent()
        {
            ButtonAt("Bg/Music/Slider").AddListener(() => SetFromPointer("Bg/Music/Slider", v => Settings.MusicVolume = v));
            ButtonAt("Bg/Sound/Slider").AddListener(() => SetFromPointer("Bg/Sound/Slider", v => Settings.SoundVolume = v));
            OnButton("MuteButton", () => Change(() => Settings.Muted = !Settings.Muted));
            OnButton("FullScreenButton", () => Change(() => Settings.FullScreen = !Settings.FullScreen));
            OnButton("WarningsButton", () => Change(() => Settings.RouteWarnings = !Settings.RouteWarnings));
            OnButton("TextSizeButton", () => Change(() => Settings.TextSize = NextTextSize(Settings.TextSize)));
            OnButton("UndoButton", ToggleUndo);
            OnButton("RestartButton", RestartFloor);
            OnButton("ControlsButton", () => Child("Bg/Controls").SetActive(true));
            OnButton("HowToPlayButton", () => Child("Bg/HowToPlay").SetActive(true));
            OnButton("BackButton", ClosePages);
            OnButton("ResumeButton", () => WindowManager.Instance.Close<PanelSettings>(false));
            OnButton("TitleButton", BackToTitle);
            OnButton("QuitButton", PanelQuit.QuitAfterSaving);
        }

        public override bool OnKey(Key key)
        {
            switch (key)
            {
                case Key.Escape or Key.Start:
                    if (ShowingPage) ClosePages();
                    else WindowManager.Instance.Close<PanelSettings>(false);
                    return true;
                case Key.Left or Key.Right:
                    var focused = WindowManager.Instance.Keys.Focused;
                    if (focused == null || focused.gameObject.name != "Slider") return false;
                    float step = key == Key.Right ? GameSettings.VolumeStep : -GameSettings.VolumeStep;
                    if (focused.gameObject.Parent?.name == "Music") Change(() => Settings.MusicVolume = Stepped(Settings.MusicVolume, step));
                    else Change(() => Settings.SoundVolume = Stepped(Settings.SoundVolume, step));
                    return true;
                default:
                    return false;
            }
        }

        // The pages over the settings: the controls and how to play.
        private static readonly string[] Pages = ["Bg/Controls", "Bg/HowToPlay"];

        private bool ShowingPage => Pages.Any(p => Child(p).activeSelf);

        private void ClosePages()
        {
            foreach (var p in Pages) Child(p).SetActive(false);
        }

        // Each press takes the next size, after the largest the first again.
        private static int NextTextSize(int size) =>
            GameSettings.TextSizes[(Array.IndexOf(GameSettings.TextSizes, size) + 1) % GameSettings.TextSizes.Length];

        // Whole tenths, so ten presses always reach the end.
        private static float Stepped(float volume, float step) => Math.Clamp(MathF.Round((volume + step) * 10) / 10, 0, 1);

        // The settings as they are now (M and F11 change them from anywhere).
        private void Refresh()
        {
            if (transform == null) return;
            ShowVolume("Bg/Music", Settings.MusicVolume);
            ShowVolume("Bg/Sound", Settings.SoundVolume);
            ChildComponent<Text>("Bg/MuteButton/Label").text = Settings.Muted ? "Sound: muted" : "Sound: on";
            ChildComponent<Text>("Bg/FullScreenButton/Label").text = Settings.FullScreen ? "Full screen: on" : "Full screen: off";
            ChildComponent<Text>("Bg/WarningsButton/Label").text = Settings.RouteWarnings ? "Route warnings: on" : "Route warnings: off";
            ChildComponent<Text>("Bg/TextSizeButton/Label").text = $"Text size: {Settings.TextSize}%";
            ChildComponent<Text>("Bg/UndoButton/Label").text = Settings.Undo ? "Undo: on" : "Undo: off";
            // Only a floor can be restarted.
            Child("Bg/RestartButton").SetActive(FloorOnScreen != null);
        }

        private void ShowVolume(string row, float volume)
        {
            ChildComponent<Image>(row + "/Slider/Fill").fillAmount = volume;
            ChildComponent<Text>(row + "/Value").text = (int)MathF.Round(volume * 100) + "%";
        }

        /// <summary>Changes the settings, saves them and puts them into effect (sounds, full screen, this window).</summary>
        public static void Change(Action change)
        {
            change();
            Settings.Save();
            World.Current.Window.FullScreen = Settings.FullScreen;
            GameAudio.ApplySettings();
            foreach (var w in WindowManager.Instance.listBaseWindown) w.ApplyTextSize();
            WindowManager.Instance.Get<PanelSettings>()?.Refresh();
        }

        private void SetFromPointer(string slider, Action<float> set)
        {
            if (World.Current.Input.PointerPosition is not Vector2 p) return;
            var bar = Child(slider + "/Fill").transform.GetWorldRect();
            float v = Math.Clamp((p.x - bar.x) / Math.Max(1, bar.width), 0, 1);
            Change(() => set(MathF.Round(v * 20) / 20));
        }

        private static PanelFight? FloorOnScreen =>
            WindowManager.Instance.Get<PanelFight>() is { } p && p.IsVisible() && p.GetRoot() != null ? p : null;

        // Off, the history is dropped: turned on again later, it starts from that moment.
        private static void ToggleUndo()
        {
            Change(() => Settings.Undo = !Settings.Undo);
            if (!Settings.Undo) UndoHistory.Instance.Clear();
            FloorOnScreen?.ShowUndoButton();
        }

        // The question comes over the floor, with the game running again beneath it.
        private static void RestartFloor()
        {
            var floor = FloorOnScreen;
            WindowManager.Instance.Close<PanelSettings>(false);
            floor?.AskRestartFloor();
        }

        private Button ButtonAt(string path) => ChildComponent<Button>(path);

        private static void BackToTitle()
        {
            var windows = WindowManager.Instance;
            windows.Close<PanelSettings>(false);
            if (windows.Get<PanelStart>()?.IsVisible() == true) return;
            // The floor screen settles a running battle as it closes; the walk ends with it.
            windows.CloseAll(false);
            windows.Open<PanelStart>(false);
        }
    }
}
