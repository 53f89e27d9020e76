using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;

namespace KVZ
{
    /// <summary>The game as the hosts run it: its scenes, its music and sound effects, and the loading scene first.</summary>
    public sealed class GameBoot : IGame
    {
        public const string LoadingScene = "Loading";

        /// <summary>A shared run to replay once the title has come, instead of waiting for the player.</summary>
        public string? ReplayFile { get; init; }

        public string Register(World world)
        {
            KVZ.Data.GameSettings.Current.ToWindow(world.Window);
            KVZ.Manager.Replays.BootFile = ReplayFile;
            // The window's place is the game's to keep: it goes into the settings file as the game closes.
            world.Quitting += () => KVZ.Data.GameSettings.Current.KeepPlacement(world.Window);
            // Closing the window while progress waits to be saved asks first.
            world.CloseHandler = PanelQuit.QuitAfterSaving;
            TitleMusic.Register();
            TowerMusic.Register();
            SoundClips.Register();
            world.Scenes.Register(LoadingScene, BuildLoadingScene);
            world.Scenes.Register(StartManager.TitleScene, BuildTitleScene);
            return LoadingScene;
        }

        private static void AddMainCamera(string colour)
        {
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.isMain = true;
            camera.orthographicSize = 9.6f;
            camera.backgroundColor = Color.Hex(colour);
        }

        /// <summary>The loading scene: the game's name, the loading bar and the boot script.</summary>
        public static void BuildLoadingScene()
        {
            AddMainCamera("#0f0d18");
            SaveNotice.Build();
            var template = Resources.LoadTemplate("UI/Loading")
                ?? throw new InvalidOperationException("The loading screen template UI/Loading is missing");
            var screen = SceneObject.Instantiate(template);
            // Not named after the configuration loader: its holder would take the boot's copy for itself.
            var boot = new SceneObject("Boot");
            var manager = boot.AddComponent<StartManager>();
            manager.img = screen.Find("Bar/Fill")?.GetComponent<Image>();
            manager.statusText = screen.Find("Status")?.GetComponent<Text>();
            manager.noticeText = screen.Find("Notice")?.GetComponent<Text>();
            manager.skipButton = screen.Find("Skip")?.GetComponent<Button>();
        }

        /// <summary>The title scene: the title music and the script that opens the title screen.</summary>
        public static void BuildTitleScene()
        {
            AddMainCamera("#15131d");
            var music = new SceneObject("Music").AddComponent<AudioSource>();
            music.clipName = "TitleLoop";
            music.loop = true;
            music.volume = KVZ.Data.GameSettings.Current.HeardMusicVolume;
            new SceneObject(nameof(UIRootTest)).AddComponent<UIRootTest>();
        }
    }
}
