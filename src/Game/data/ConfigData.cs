using KVZ.Manager;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Data
{
    /// <summary>
    /// The read-only catalogue: enemy, treasure and door tables built from the configuration on their
    /// first lookup, and the animated sprite sets of the heroes, enemies and pick-up effects.
    /// </summary>
    public class ConfigData : Singleton<ConfigData>
    {
        public EnemyData? enemyData;
        public TreasureData? treasureData;
        public DoorData? doorData;
        public Dictionary<int, Sprite[]>? spriteArrDict;

        /// <summary>Loads the sprite sets: heroes 1 and 2, enemies 3001–3015 and effects 11–14 (21 sets).</summary>
        public void InitUserSpriteArrDict()
        {
            spriteArrDict = new Dictionary<int, Sprite[]>();
            spriteArrDict[1] = Resources.LoadAll("Sprite/Player");
            spriteArrDict[2] = Resources.LoadAll("Sprite/Player1");
            for (int id = 3001; id <= 3015; id++)
                spriteArrDict[id] = Resources.LoadAll("Sprite/Enemy/" + id);
            for (int id = 11; id <= 14; id++)
                spriteArrDict[id] = Resources.LoadAll("Sprite/Effect/" + (id - 10));
        }

        public Sprite[] GetSpriteArrByID(int id)
        {
            if (spriteArrDict == null) throw new InvalidOperationException("The sprite sets have not been loaded yet");
            return spriteArrDict[id];
        }

        public Enemy GetOneEnemyByID(int id) => (enemyData ??= new EnemyData()).GetEnemyByID(id);

        public Treasure GetOneTreasureByID(int id) => (treasureData ??= new TreasureData()).GetTreasureByID(id);

        public Door GetOneDoorByID(int id) => (doorData ??= new DoorData()).GetDoorByID(id);

        public List<Enemy> GetAllEnemyInfo() => (enemyData ??= new EnemyData()).GetAllEnemyData();

        public List<Treasure> GetAllTreasureInfo() => (treasureData ??= new TreasureData()).GetAllTreasureData();

        public List<Door> GetAllDoorInfo() => (doorData ??= new DoorData()).GetAllDoorData();

        public string GetStrByKey(string str) => LoadJsonFile.Instance.GetStrByKey(str);

        public Sprite? GetSpriteByPath(string path) => Resources.LoadSprite(path);

        /// <summary>The four still pictures of an enemy, "Sprite/Enemy/id/1" to ".../4".</summary>
        public List<Sprite?> GetSpriteListByEnemyID(int id)
        {
            var list = new List<Sprite?>(4);
            for (int k = 1; k <= 4; k++) list.Add(Resources.LoadSprite("Sprite/Enemy/" + id + "/" + k));
            return list;
        }
    }
}
