using System.Globalization;
using System.Text;
using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>"ShareButton": the run being played (or the last one) written out as a run file in runs/.</summary>
    public static class RunShare
    {
        public const string RunsFolder = "runs";
        public const string NothingYet = "No run to share yet: start a New Game to record one.";
        public static string NotKnown(string why) => $"This run cannot be shared: {why}. Start a New Game to record one.";
        public const string Astray = "This run cannot be shared: its recorded moves do not lead to the game as it stands. Start a New Game to record one.";

        /// <summary>Writes the run and says where; or says why there is nothing to write.</summary>
        public static string Share()
        {
            var log = RunLog.Current;
            if (log.Broken != null) return NotKnown(log.Broken);
            if (log.Source == null || log.Moves.Count == 0) return NothingYet;
            string text;
            try
            {
                var tower = log.Tower ?? PlayedTower.ReadShipped(Application.streamingAssetsPath);
                // A record that went astray of the saves (a walk cut short by a crash) would share another run.
                if (!LeadsToSaves(tower, log.Moves))
                {
                    Log.Warning("The run's recorded moves do not lead to the saves; it is not shared.");
                    return Astray;
                }
                text = SharedRun.Write(log.Source, tower, log.HeroChoice, log.Moves);
            }
            catch (Exception e) when (e is TowerFileException or RunRefusedException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The run could not be written out: {e.Message}");
                return "The run could not be shared: " + e.Message;
            }
            var folder = Path.Combine(Application.persistentDataPath, RunsFolder);
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"The run could not be shared: the folder {folder} cannot be made ({e.Message}).";
            }
            var path = FreeName(folder, DateTime.UtcNow.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
            // A file of its own: nothing else of the game is written with it.
            using (World.Current.Writes.Commit())
                World.Current.Writes.Write(path, Encoding.UTF8.GetBytes(text));
            Log.Info($"Run shared as {path}");
            return "Run saved as " + path;
        }

        // The hero's figures, his floor and cell, as the saves hold them.
        private static bool LeadsToSaves(TowerFile tower, IReadOnlyList<RunMove> moves)
        {
            var end = tower.NewGame();
            SharedRun.Replay(tower, moves, (_, state) => end = state);
            var hero = UserInfo.Instance.GetCurrentUser();
            int floor = PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1);
            return end.Hero == KVZ.Rules.HeroStats.Of(hero) && end.Floor == floor &&
                   end.Position == KVZ.Tool.GameRules.Index(hero.posX, hero.posY);
        }

        private static string FreeName(string folder, string stamp)
        {
            var path = Path.Combine(folder, stamp + SharedRun.Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stamp}-{n}{SharedRun.Extension}");
            return path;
        }
    }
}
