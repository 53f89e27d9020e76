using KVZ.Tool;

namespace KVZ.Data
{
    /// <summary>Whether starting again from floor 1 would cost the player anything.</summary>
    public static class RunState
    {
        /// <summary>
        /// True once the hero has taken a step: every step costs stamina, so the saved hero (or, after
        /// a walk that ate exactly what it spent, the floors) no longer match the configuration's
        /// starting state. A run that matches it loses nothing by a restart.
        /// </summary>
        public static bool InProgress()
        {
            var store = UserInfo.Instance;
            var config = LoadJsonFile.Instance;
            if (JsonMapper.ToJson(store.GetCurrentUser()) != JsonMapper.ToJson(config.GetObjectByKey<User>("userInfo"))) return true;
            var floors = new CheckpointList { data = store.GetAllCheckpointInfo() };
            return JsonMapper.ToJson(floors) != JsonMapper.ToJson(config.GetObjectByKey<CheckpointList>("checkpointInfo"));
        }
    }
}
