using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// What the challenge window offers, kept for the world's life so that a tower is made once: the
    /// tower of the day, another generated tower (its seed shown, so it can be passed on), and every
    /// file in the data folder's towers/ folder.
    /// </summary>
    public sealed class Challenges
    {
        private readonly Dictionary<TowerSource, ChallengeTower> made = new();

        public static Challenges Current => World.Current.Services.Get(static _ => new Challenges());

        /// <summary>The seed of the other generated tower; a new one each time the window asks.</summary>
        public int OtherSeed { get; set; }

        /// <summary>The player's own tower files, by name, as the folder held them last.</summary>
        public IReadOnlyList<string> OwnFiles { get; private set; } = [];

        public static string OwnFolder => Path.Combine(Application.persistentDataPath, RunCheck.OwnTowersFolder);

        /// <summary>The day's tower, by the local date.</summary>
        public static TowerSource Today() => TowerSource.Daily(DateOnly.FromDateTime(DateTime.UtcNow.ToLocalTime()));

        /// <summary>The tower of this source, made (or being made) once; <paramref name="changed"/> hears when it is ready.</summary>
        public ChallengeTower Get(TowerSource source, Action changed)
        {
            if (made.TryGetValue(source, out var tower)) return tower;
            tower = made[source] = new ChallengeTower(source);
            tower.Prepare(Application.persistentDataPath, changed);
            return tower;
        }

        /// <summary>Reads the towers/ folder again; a file whose bytes changed is checked again.</summary>
        public IReadOnlyList<string> ScanOwn()
        {
            var folder = OwnFolder;
            OwnFiles = Directory.Exists(folder)
                ? Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>().Where(TowerSource.IsPlainFileName)
                    .Order(StringComparer.Ordinal).ToList()
                : [];
            foreach (var file in OwnFiles) made.Remove(TowerSource.Own(file));
            return OwnFiles;
        }
    }
}
