using KVZ.Tool;

namespace KVZ.Data
{
    /// <summary>The floors as play has changed them, and their save file "CheckpointInfo.json".</summary>
    public class CheckpointData : AccessObjects
    {
        public const string FILENAME = "CheckpointInfo.json";

        public CheckpointList checkpointList = new();
        public Dictionary<int, Checkpoint> checkpointDict = new();

        public CheckpointData()
        {
            Init();
        }

        /// <summary>Whether no saved floors were found when loaded, so the configuration's floors stand.</summary>
        public bool Fresh { get; private set; }

        /// <summary>The saved floors, or the configuration's starting floors written as a new save.</summary>
        public override void Init()
        {
            var saved = LoadObjectFormJsonField<CheckpointList>(FILENAME, CheckShape);
            Fresh = saved == null;
            if (saved != null)
            {
                checkpointList = saved;
            }
            else
            {
                checkpointList = LoadJsonFile.Instance.GetObjectByKey<CheckpointList>("checkpointInfo");
                SaveCheckpointInfo();
            }

            // The first floor of an id wins; a later duplicate stays in the list and the file.
            checkpointDict = new Dictionary<int, Checkpoint>();
            foreach (var floor in checkpointList.data)
                checkpointDict.TryAdd(floor.id, floor);
        }

        /// <summary>
        /// A floor save the game cannot play from: no floors, a floor count other than the tower's, a
        /// floor without its 121 cells or with a start or end cell outside it, or a cell naming a
        /// treasure, enemy or door the tables lack.
        /// </summary>
        private static string? CheckShape(CheckpointList saved)
        {
            int expected = LoadJsonFile.Instance.GetObjectByKey<CheckpointList>("checkpointInfo").data.Count;
            if (saved.data.Count != expected) return $"it holds {saved.data.Count} floors where the tower has {expected}";
            for (int i = 0; i < saved.data.Count; i++)
            {
                var f = saved.data[i];
                if (f.id != i + 1) return $"floor {i + 1} is numbered {f.id}";
                if (f.gridInfo.Count != GameRules.CellCount) return $"floor {i + 1} has {f.gridInfo.Count} cells instead of {GameRules.CellCount}";
                if (f.startIndex is < 0 or >= GameRules.CellCount || f.endIndex is < 0 or >= GameRules.CellCount) return $"floor {i + 1} has an arrival cell outside the floor";
            }
            return ConfigCheck.UnknownContent(saved.data);
        }

        public Checkpoint GetCheckpointByID(int id) => checkpointDict[id];

        /// <summary>Whether a floor of that id exists, so the stairs can ask before leaving.</summary>
        public bool HasCheckpoint(int id) => checkpointDict.ContainsKey(id);

        public List<Checkpoint> GetAllCheckpointData() => new(checkpointDict.Values);

        public int GetCheckpointCount() => checkpointDict.Count;

        /// <summary>Replaces the floor at list position checkpointID − 1 and saves all floors.</summary>
        public void UpdateCheckpoint(int checkpointID, Checkpoint checkpoint)
        {
            checkpointList.data[checkpointID - 1] = checkpoint;
            SaveCheckpointInfo();
        }

        /// <summary>
        /// Back to the configuration's floors. The id map is left as it was until the next Init, which
        /// the restart sequence always runs.
        /// </summary>
        public void ClearCheckpointList()
        {
            checkpointList = LoadJsonFile.Instance.GetObjectByKey<CheckpointList>("checkpointInfo");
            SaveCheckpointInfo();
        }

        private void SaveCheckpointInfo() => SaveObjectToJsonFile(checkpointList, FILENAME);
    }
}
