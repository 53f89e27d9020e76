using KVZ.Manager;
using KVZ.View;
using KvzTower.Engine;

namespace KVZ
{
    /// <summary>What a host needs to start the game: the scenes and which one comes first.</summary>
    public static class GameBoot
    {
        public const string LoadingScene = "Loading";

        /// <summary>Registers the game's scenes with the running world and returns the first one's name.</summary>
        public static string? RegisterScenes()
        {
            TitleMusic.Register();
            TowerMusic.Register();
            SoundClips.Register();
            var scenes = World.Current.Scenes;
            scenes.Register(LoadingScene, BuildLoadingScene);
            scenes.Register(StartManager.TitleScene, BuildTitleScene);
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
        }

        /// <summary>The title scene: the title music and the script that opens the title screen.</summary>
        public static void BuildTitleScene()
        {
            AddMainCamera("#15131d");
            var music = new SceneObject("Music").AddComponent<AudioSource>();
            music.clipName = "TitleLoop";
            music.loop = true;
            new SceneObject(nameof(UIRootTest)).AddComponent<UIRootTest>();
        }
    }
}
