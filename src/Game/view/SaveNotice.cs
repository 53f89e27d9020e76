using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The bar across the top of every screen while a save or the preferences could not be written: it
    /// names the system's reason and offers "Retry". Play goes on meanwhile; the engine writes the files
    /// again with each change, and the bar goes once they have all reached the disk.
    /// </summary>
    public class SaveNotice : SceneScript
    {
        public const string TemplatePath = "UI/SaveNotice";
        public const string ObjectName = "SaveNotice";
        private const int LineWidth = 38, MaxLines = 5;

        private SceneObject? bar;
        private Text? line;
        private WriteBacklog? writes;

        public static string Message(string reason) =>
            $"Your progress could not be saved: {reason}. Free some space or check the folder; the game will try again.";

        /// <summary>Builds the notice once per world, before anything is saved; it stays across scenes.</summary>
        public static void Build()
        {
            if (SceneObject.FindInScene(ObjectName) != null) return;
            var template = Resources.LoadTemplate(TemplatePath)
                ?? throw new InvalidOperationException($"The save notice template {TemplatePath} is missing");
            var root = SceneObject.Instantiate(template);
            root.name = ObjectName;
            SceneObject.DontDestroyOnLoad(root);
            root.AddComponent<SaveNotice>();
        }

        protected override void Awake()
        {
            bar = gameObject.Find("Bar") ?? throw new InvalidOperationException("The save notice has no bar");
            line = bar.Find("Text")?.GetComponent<Text>() ?? throw new InvalidOperationException("The save notice has no text");
            var retry = bar.Find("RetryButton")?.GetComponent<Button>() ?? throw new InvalidOperationException("The save notice has no Retry button");
            writes = World.Current.Writes;
            retry.AddListener(() => writes.Retry());
            writes.Changed += Refresh;
            Refresh();
        }

        protected override void OnDestroy()
        {
            if (writes != null) writes.Changed -= Refresh;
        }

        // Shown the moment a write fails, not a frame later: the frame being drawn already says so.
        private void Refresh()
        {
            var reason = writes!.IsBehind ? writes.Reason : null;
            bar!.SetActive(reason != null);
            if (reason != null) line!.text = StartManager.Wrap(Message(reason), LineWidth, MaxLines);
        }
    }
}
