using KVZ.Tool;

namespace KVZ.Data
{
    /// <summary>The enemy table, keyed by id; the first row of an id wins.</summary>
    public class EnemyData
    {
        public Dictionary<int, Enemy> enemyDict = new();

        public EnemyData()
        {
            init();
        }

        public void init()
        {
            enemyDict = new Dictionary<int, Enemy>();
            foreach (var row in LoadJsonFile.Instance.GetObjectsByKey<Enemy>("enemyInfo"))
                enemyDict.TryAdd(row.id, row);
        }

        /// <summary>A new list of the rows in configuration order.</summary>
        public List<Enemy> GetAllEnemyData() => new(enemyDict.Values);

        public Enemy GetEnemyByID(int id) => enemyDict[id];
    }
}
