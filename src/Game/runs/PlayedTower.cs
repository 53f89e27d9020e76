using System.Text.Json;
using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// Which tower the game plays, and where its progress is kept: the shipped tower in the persistent
    /// data folder itself; a challenge in a folder of its own under challenges/ (named by its
    /// configuration's fingerprint), with its own saves and its own preferences for the floors; a
    /// replay (a shared run, the title's demonstration) in replays/, from a new game each time. So the
    /// main tower's files are never touched while another tower is played.
    /// </summary>
    public sealed class PlayedTower
    {
        public const string ChallengesFolder = "challenges";
        public const string ReplaysFolder = "replays";

        // The preferences that say where in a tower the hero is: the folder's own, from its first floor.
        private static readonly string[] TowerKeys = [PrefKeys.CURRENTCHECKPOINT, PrefKeys.MAXCHECKPOINT, PrefKeys.ISNEXTLEVEL];

        // The shipped configuration, kept while another tower's is in use.
        private JsonDocument? shippedDocument;
        private string? folder;

        public static PlayedTower Current => World.Current.Services.Get(static _ => new PlayedTower());

        public TowerSource Source { get; private set; } = TowerSource.Shipped;
        /// <summary>The tower played away from the main saves; null while the main tower is played.</summary>
        public TowerFile? Tower { get; private set; }
        public bool IsChallenge => Tower != null && !IsReplay;
        public bool IsReplay { get; private set; }

        /// <summary>Where the hero, the floors and the battle record are saved.</summary>
        public string SaveFolder => folder ?? Application.persistentDataPath;

        /// <summary>The floor whose stairs up end the climb.</summary>
        public int TopFloor => Tower?.TopFloor ?? GameRules.TopFloor;

        public static string FolderOf(TowerFile tower) =>
            Path.Combine(Application.persistentDataPath, ChallengesFolder, tower.ShortFingerprint);

        /// <summary>
        /// Plays this tower as a challenge from now on: its configuration, its folder's saves (made from
        /// the configuration when there are none) and preferences.
        /// </summary>
        public void Enter(TowerSource source, TowerFile tower) => Use(source, tower, FolderOf(tower), replay: false);

        /// <summary>Plays this tower from a new game in the replays folder, whatever an earlier replay left there.</summary>
        public void EnterReplay(TowerSource source, TowerFile tower)
        {
            Use(source, tower, Path.Combine(Application.persistentDataPath, ReplaysFolder), replay: true);
            using var commit = World.Current.Writes.Commit();
            var store = UserInfo.Instance;
            store.ClearHeroData();
            store.ClearCheckpointData();
            store.Init();
            PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, 1);
            PlayerPrefs.SetInt(PrefKeys.MAXCHECKPOINT, 1);
            PlayerPrefs.SetInt(PrefKeys.ISNEXTLEVEL, 0);
        }

        /// <summary>Back to the shipped tower and its saves, as they were left.</summary>
        /// <exception cref="IOException">The other tower's progress still waits to be saved; it stays in use.</exception>
        public void Leave()
        {
            if (Tower == null) return;
            SwitchFolder(null, null);
            Source = TowerSource.Shipped;
            Tower = null;
            IsReplay = false;
            folder = null;
            Reload(shippedDocument);
        }

        /// <summary>The shipped tower's configuration file, as a tower a run can name.</summary>
        public static TowerFile ReadShipped(string streamingAssets) =>
            TowerFile.Read(TowerSource.Shipped.Name, FileStore.ReadAllBytes(Path.Combine(streamingAssets, "zh-cn", "kvz.json")));

        private void Use(TowerSource source, TowerFile tower, string saves, bool replay)
        {
            SwitchFolder(saves, TowerKeys);
            if (Tower == null) shippedDocument = LoadJsonFile.Instance.jsonData;
            Source = source;
            Tower = tower;
            IsReplay = replay;
            folder = saves;
            Reload(tower.Document);
        }

        // The records of the runs are the folder's too: what this one counted is written before the other's are read.
        private static void SwitchFolder(string? saves, string[]? ownKeys)
        {
            Records.Instance.Save();
            World.Current.UseSaveFolder(saves, ownKeys);
            World.Current.Services.Set<Records>(null);
            FloorStart.Instance.Reload();
        }

        // The tables are built from the configuration on their first lookup: from the new one now.
        private static void Reload(JsonDocument? document)
        {
            LoadJsonFile.Instance.jsonData = document;
            var tables = ConfigData.Instance;
            tables.enemyData = null;
            tables.treasureData = null;
            tables.doorData = null;
            UserInfo.Instance.Init();
        }
    }
}
