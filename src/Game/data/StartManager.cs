using Ad.Tool;
using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// Brings the game up on the loading scene, in a fixed order: advertising, then the configuration
    /// (with the sprite sets loaded meanwhile), then the progress store, then a 7-second fill of the
    /// loading bar and the title scene. A read that fails stops boot there, with one plain line on the
    /// loading screen naming the file and the reason.
    /// </summary>
    public class StartManager : SingletonMono<StartManager>
    {
        public const string TitleScene = "Start";
        public const float FillSeconds = 7f;

        /// <summary>The loading bar, filled up to its fill amount.</summary>
        public Image? img;
        /// <summary>The loading screen's status line and notice line (set by the scene builder).</summary>
        public Text? statusText;
        public Text? noticeText;

        private bool configArrived;
        private bool filling;
        private string? loadingText;
        private string? stoppedBy;

        protected override void Start()
        {
            loadingText = statusText?.text;
            World.Current.Log.ErrorWritten += OnError;
            AdManager.Instance.Init(0, false, OnAdReady);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (World.HasCurrent) World.Current.Log.ErrorWritten -= OnError;
        }

        // Each boot step waits for the one before it, so an error that abandons one while the game is
        // loading leaves the bar where it is for good: the player is told which error it was.
        private void OnError(Exception e, string where)
        {
            if (filling) return;
            stoppedBy ??= $"The game stopped loading: {e.GetType().Name}: {e.Message}";
            Show(statusText, stoppedBy);
        }

        private void OnAdReady()
        {
            gameObject.AddComponent<LoadJsonFile>();
            LoadJsonFile.Instance.InitJsonStr("kvz", initStart);
            ConfigData.Instance.InitUserSpriteArrDict();
        }

        public void initStart()
        {
            configArrived = true;
            var problem = ConfigCheck.Problem();
            if (problem != null)
            {
                // Nothing is saved from a configuration the game could not play.
                var line = $"The game's configuration kvz.json cannot be used: {problem}";
                Log.Write(line);
                Show(statusText, line);
                return;
            }
            try
            {
                UserInfo.Instance.Init();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
            {
                Show(statusText, $"Your saved game could not be opened: {e.Message}");
                Log.Write($"Boot stopped: the progress store could not start: {e.Message}");
                return;
            }
            var notices = UserInfo.Instance.TakeDamagedSaveNotices();
            if (notices.Count > 0) Show(noticeText, string.Join("\n", notices.Select(n => Wrap(n, 56))));
            // Boot went on after all, so whatever went wrong on the way did not stop it.
            filling = true;
            if (stoppedBy != null && loadingText != null) Show(statusText, loadingText);
            World.Current.Tweens.FillAmount(img!, 1f, FillSeconds).OnComplete(() => World.Current.Scenes.LoadScene(TitleScene));
        }

        protected override void Update()
        {
            if (configArrived) return;
            var problem = stoppedBy ?? AdManager.Instance.lastInitError ?? LoadJsonFile.lastError;
            if (problem != null) Show(statusText, problem);
        }

        private static void Show(Text? line, string text)
        {
            if (line != null) line.text = Wrap(text, 52);
        }

        /// <summary>Breaks a long line at spaces so that it fits the loading screen.</summary>
        public static string Wrap(string text, int width)
        {
            var lines = new List<string>();
            foreach (var paragraph in text.Split('\n'))
            {
                var line = "";
                foreach (var word in paragraph.Split(' '))
                {
                    if (line.Length > 0 && line.Length + 1 + word.Length > width)
                    {
                        lines.Add(line);
                        line = word;
                    }
                    else line = line.Length == 0 ? word : line + " " + word;
                }
                lines.Add(line);
            }
            return string.Join("\n", lines);
        }
    }
}
