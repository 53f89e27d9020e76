using KVZ.Tool;

namespace KVZ.Data
{
    /// <summary>The door table, keyed by id; the first row of an id wins.</summary>
    public class DoorData
    {
        public Dictionary<int, Door> doorDict = new();

        public DoorData()
        {
            init();
        }

        public void init()
        {
            doorDict = new Dictionary<int, Door>();
            foreach (var row in LoadJsonFile.Instance.GetObjectsByKey<Door>("doorInfo"))
                doorDict.TryAdd(row.id, row);
        }

        /// <summary>A new list of the rows in configuration order.</summary>
        public List<Door> GetAllDoorData() => new(doorDict.Values);

        public Door GetDoorByID(int id) => doorDict[id];
    }
}
