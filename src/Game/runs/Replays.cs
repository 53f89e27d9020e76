using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>Where replays start: a run file named on the command line, and the title's demonstration.</summary>
    public static class Replays
    {
        /// <summary>The checker's winning route of the shipped tower, as a run file beside it.</summary>
        public const string DemoFile = "demo" + SharedRun.Extension;

        /// <summary>How long the title waits for a player before it plays the demonstration.</summary>
        public const float DemoAfterSeconds = 30f;

        private sealed class Pending
        {
            public string? file;
        }

        /// <summary>A run file to replay once the title has come (`KvzTower --replay &lt;file&gt;`).</summary>
        public static string? BootFile
        {
            get => World.Current.Services.Find<Pending>()?.file;
            set => World.Current.Services.Get(static _ => new Pending()).file = value;
        }

        /// <summary>
        /// Checks the run beside the frames (its tower may have to be generated), then plays it; a run
        /// that cannot be replayed is named on the title with the reason.
        /// </summary>
        public static void Start(string file, Action<string> refused)
        {
            var world = World.Current;
            string data = Application.persistentDataPath, streaming = Application.streamingAssetsPath;
            LowPriorityWork.Start("replay check", () =>
            {
                try
                {
                    var run = RunCheck.Read(file);
                    var tower = RunCheck.Find(run.Source, data, streaming);
                    run.Verify(tower);
                    world.Post(() =>
                    {
                        try { PanelReplay.Play(run, tower, demo: false); }
                        catch (IOException e) { refused($"This run cannot be replayed now: {e.Message}."); }
                    });
                }
                catch (RunRefusedException e)
                {
                    world.Post(() =>
                    {
                        Log.Warning($"The run {file} cannot be replayed: {e.Message}");
                        refused($"This run cannot be replayed: {e.Message}");
                    });
                }
            });
        }

        /// <summary>The title's demonstration: false (and a log line) when the shipped run file cannot be used.</summary>
        public static bool StartDemo()
        {
            try
            {
                var streaming = Application.streamingAssetsPath;
                var run = RunCheck.Read(Path.Combine(streaming, "zh-cn", DemoFile));
                var tower = PlayedTower.ReadShipped(streaming);
                if (run.Fingerprint != tower.Fingerprint) throw new RunRefusedException("it was made for another version of the tower");
                PanelReplay.Play(run, tower, demo: true);
                return true;
            }
            catch (Exception e) when (e is RunRefusedException or TowerFileException or IOException)
            {
                Log.Warning($"The title's demonstration cannot be played: {e.Message}");
                return false;
            }
        }
    }
}
