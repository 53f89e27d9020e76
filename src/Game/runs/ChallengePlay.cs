using KVZ.Data;
using KVZ.View;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>Starting a challenge from the challenge window, and what its end offers.</summary>
    public static class ChallengePlay
    {
        /// <summary>
        /// Plays the tower on its own saves: goes on where the last visit left it, or starts it from
        /// its first floor (a new run, recorded for sharing). The floor screen opens at once.
        /// </summary>
        /// <returns>Why it cannot start now, or null once it has.</returns>
        public static string? Start(TowerSource source, TowerFile tower)
        {
            bool fresh = !File.Exists(Path.Combine(PlayedTower.FolderOf(tower), UserData.FILENAME));
            try
            {
                PlayedTower.Current.Enter(source, tower);
            }
            catch (IOException e)
            {
                Log.Warning($"The challenge {source.Name} cannot start: {e.Message}");
                return $"The challenge cannot start: {e.Message}.";
            }
            if (fresh) RunLog.BeginNewGame(PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, 1) == 2 ? 2 : 1);
            var windows = WindowManager.Instance;
            windows.CloseWindowBySceneType(ScenesType.Enter, true);
            windows.Open<PanelFight>(false);
            return null;
        }

        /// <summary>The tower offered after this one: the next seed after a generated tower, a new one after the others.</summary>
        public static int NextSeed(TowerSource done) => done.Kind == TowerKind.Generated ? done.Seed + 1 : World.Current.Random.Range(1, 1_000_000);
    }
}
