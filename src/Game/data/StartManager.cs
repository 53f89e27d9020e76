using System.Text.RegularExpressions;
using Ad.Tool;
using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// Brings the game up on the loading scene, in a fixed order: the loading screen's first frame, then
    /// advertising, then the configuration
    /// (with the sprite sets loaded meanwhile), then the progress store, then a 7-second fill of the
    /// loading bar and the title scene; once everything is loaded, any key or click goes on to the
    /// title at once. A read that fails stops boot there, with one plain line on the
    /// loading screen naming the file and the reason.
    /// </summary>
    public class StartManager : SingletonMono<StartManager>
    {
        public const string TitleScene = "Start";
        public const float FillSeconds = 7f;
        /// <summary>
        /// Characters a loading screen line holds: raylib's pixel font takes up to 24 canvas pixels a
        /// character at these sizes in a small window, and the lines are 1000 pixels wide.
        /// </summary>
        public const int LineWidth = 40;
        /// <summary>Lines the status has room for between the loading bar and the notice.</summary>
        public const int StatusLines = 5;

        /// <summary>The loading bar, filled up to its fill amount.</summary>
        public Image? img;
        /// <summary>The loading screen's status line and notice line (set by the scene builder).</summary>
        public Text? statusText;
        public Text? noticeText;

        /// <summary>Covers the loading screen: once everything is loaded, a click on it goes on to the title.</summary>
        public Button? skipButton;
        public const string ReadyText = "Press any key or click to go on";

        private Tween? fill;
        private Action<Key>? skipKey;
        private Action<Key>? keysBefore;
        private bool left;
        private bool configArrived;
        private bool filling;
        private string? stoppedBy;
        // The frame that first shows the loading screen: the set-up starts only once it has been drawn.
        private long firstFrame;
        private bool setUpStarted;

        protected override void Start()
        {
            firstFrame = Time.frameCount;
            World.Current.Log.ErrorWritten += OnError;
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (!World.HasCurrent) return;
            World.Current.Log.ErrorWritten -= OnError;
            GiveKeysBack();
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
                Log.Warning(line);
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
                Log.Warning($"Boot stopped: the progress store could not start: {e.Message}");
                return;
            }
            var notices = UserInfo.Instance.TakeDamagedSaveNotices();
            if (notices.Count > 0) Show(noticeText, string.Join("\n", notices), int.MaxValue);
            // Boot went on after all, so whatever went wrong on the way did not stop it.
            filling = true;
            Show(statusText, ReadyText);
            fill = World.Current.Tweens.FillAmount(img!, 1f, FillSeconds).OnComplete(GoOn);
            // Everything is loaded: the bar is only there to be watched, so any key or click goes on.
            var input = World.Current.Input;
            keysBefore = input.KeyTarget;
            input.KeyTarget = skipKey = _ => GoOn();
            skipButton?.AddListener(GoOn);
        }

        private void GoOn()
        {
            if (!filling || left) return;
            left = true;
            fill?.Kill();
            GiveKeysBack();
            World.Current.Scenes.LoadScene(TitleScene);
        }

        private void GiveKeysBack()
        {
            var input = World.Current.Input;
            if (skipKey != null && input.KeyTarget == skipKey) input.KeyTarget = keysBefore;
            skipKey = null;
        }

        protected override void Update()
        {
            if (configArrived || Time.frameCount == firstFrame) return;
            if (!setUpStarted)
            {
                setUpStarted = true;
                AdManager.Instance.Init(0, false, OnAdReady);
            }
            var problem = stoppedBy ?? AdManager.Instance.lastInitError ?? LoadJsonFile.lastError;
            if (problem != null) Show(statusText, problem);
        }

        private static void Show(Text? line, string text, int maxLines = StatusLines)
        {
            if (line != null) line.text = Wrap(text, LineWidth, maxLines);
        }

        private static readonly char[] Separators = { '/', '\\' };

        /// <summary>
        /// Breaks text into lines of at most width characters: at spaces, and inside a word wider than a
        /// line (a path) after one of its folder separators, or anywhere when a part is wider still. When
        /// that makes more than maxLines lines, the longest path gives up folders from its middle to "..."
        /// so that its start, its file name and the words after it stay on screen.
        /// </summary>
        public static string Wrap(string text, int width, int maxLines = int.MaxValue)
        {
            var lines = WrapLines(text, width);
            var path = Regex.Matches(text, @"\S*[/\\]\S*").MaxBy(m => m.Length);
            if (path == null) return string.Join("\n", lines);
            // Folders with their separators: "/", "home/", …, "kvz.json:".
            var parts = Regex.Split(path.Value, @"(?<=[/\\])");
            for (int dropped = 1; lines.Count > maxLines && dropped < parts.Length - 1; dropped++)
            {
                int front = (parts.Length - dropped) / 2;
                var shorter = string.Concat(parts[..front]) + "..." + parts[front][^1] + string.Concat(parts[(front + dropped)..]);
                lines = WrapLines(text[..path.Index] + shorter + text[(path.Index + path.Length)..], width);
            }
            return string.Join("\n", lines);
        }

        private static List<string> WrapLines(string text, int width)
        {
            var lines = new List<string>();
            foreach (var paragraph in text.Split('\n'))
            {
                var line = "";
                foreach (var word in paragraph.Split(' '))
                {
                    var rest = word;
                    while (true)
                    {
                        int room = line.Length == 0 ? width : width - line.Length - 1;
                        if (rest.Length <= room)
                        {
                            line = line.Length == 0 ? rest : line + " " + rest;
                            break;
                        }
                        // A word that would fit a line of its own starts one; a wider one is cut.
                        int cut = rest.Length > width && room > 0 ? rest.LastIndexOfAny(Separators, room - 1) + 1 : 0;
                        if (cut == 0 && line.Length == 0) cut = width;
                        if (cut > 0) line = line.Length == 0 ? rest[..cut] : line + " " + rest[..cut];
                        lines.Add(line);
                        line = "";
                        rest = rest[cut..];
                    }
                }
                lines.Add(line);
            }
            return lines;
        }
    }
}
