using System.Text.Json;
using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// Which tower the game plays, and where its progress is kept: the shipped tower in the persistent
    /// data folder itself, a challenge in a folder of its own under challenges/ (named by its
    /// configuration's fingerprint), with its own saves and its own preferences for the floors, so the
    /// main tower's files are never touched while a challenge is played.
    /// </summary>
    public sealed class PlayedTower
    {
        public const string ChallengesFolder = "challenges";

        // The preferences that say where in a tower the hero is: a challenge's own, from its first floor.
        private static readonly string[] TowerKeys = [PrefKeys.CURRENTCHECKPOINT, PrefKeys.MAXCHECKPOINT, PrefKeys.ISNEXTLEVEL];

        // The shipped configuration, kept while a challenge's is in use.
        private JsonDocument? shippedDocument;

        public static PlayedTower Current => World.Current.Services.Get(static _ => new PlayedTower());

        public TowerSource Source { get; private set; } = TowerSource.Shipped;
        /// <summary>The challenge's tower; null while the shipped tower is played.</summary>
        public TowerFile? Challenge { get; private set; }
        public bool IsChallenge => Challenge != null;

        /// <summary>Where the hero, the floors and the battle record are saved.</summary>
        public string SaveFolder => Challenge == null ? Application.persistentDataPath : FolderOf(Challenge);

        /// <summary>The floor whose stairs up end the climb.</summary>
        public int TopFloor => Challenge?.TopFloor ?? GameRules.TopFloor;

        public static string FolderOf(TowerFile tower) =>
            Path.Combine(Application.persistentDataPath, ChallengesFolder, tower.ShortFingerprint);

        /// <summary>
        /// Plays this tower from now on: its configuration, its folder's saves (made from the
        /// configuration when there are none) and preferences.
        /// </summary>
        public void Enter(TowerSource source, TowerFile tower)
        {
            var loader = LoadJsonFile.Instance;
            if (Challenge == null) shippedDocument = loader.jsonData;
            Source = source;
            Challenge = tower;
            World.Current.UseSaveFolder(FolderOf(tower), TowerKeys);
            Reload(tower.Document);
        }

        /// <summary>Back to the shipped tower and its saves, as they were left.</summary>
        public void Leave()
        {
            if (Challenge == null) return;
            Source = TowerSource.Shipped;
            Challenge = null;
            World.Current.UseSaveFolder(null);
            Reload(shippedDocument);
        }

        /// <summary>The shipped tower's configuration file, as a tower a run can name.</summary>
        public static TowerFile ReadShipped(string streamingAssets) =>
            TowerFile.Read(TowerSource.Shipped.Name, FileStore.ReadAllBytes(Path.Combine(streamingAssets, "zh-cn", "kvz.json")));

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
