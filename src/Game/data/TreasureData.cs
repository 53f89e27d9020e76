using KVZ.Tool;

namespace KVZ.Data
{
    /// <summary>The treasure table, keyed by id; the first row of an id wins.</summary>
    public class TreasureData
    {
        public Dictionary<int, Treasure> treasureDict = new();

        public TreasureData()
        {
            init();
        }

        public void init()
        {
            treasureDict = new Dictionary<int, Treasure>();
            foreach (var row in LoadJsonFile.Instance.GetObjectsByKey<Treasure>("treasureInfo"))
                treasureDict.TryAdd(row.id, row);
        }

        /// <summary>A new list of the rows in configuration order.</summary>
        public List<Treasure> GetAllTreasureData() => new(treasureDict.Values);

        public Treasure GetTreasureByID(int id) => treasureDict[id];
    }
}
