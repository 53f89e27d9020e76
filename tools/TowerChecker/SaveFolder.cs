using System.Text.Json;
using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace TowerChecker
{
    /// <summary>
    /// A game in progress read from the game's save folder: the hero from "UserInfo.json", the floors
    /// from "CheckpointInfo.json" and the floor he is on from the preference "CurrentCheckpoint" in
    /// "prefs.json" (1 when it is missing), unless a floor is given.
    /// </summary>
    public static class SaveFolder
    {
        public static SavedGame? Read(string folder, int? floor, List<Problem> problems)
        {
            var hero = ReadRecord<User>(folder, UserData.FILENAME, problems);
            var floors = ReadRecord<CheckpointList>(folder, CheckpointData.FILENAME, problems);
            int current = floor ?? CurrentFloor(folder, problems);
            return hero == null || floors == null ? null : new SavedGame(hero, floors.data, current);
        }

        private static T? ReadRecord<T>(string folder, string name, List<Problem> problems) where T : class
        {
            string path = Path.Combine(folder, name);
            try
            {
                return JsonMapper.ToObject<T>(File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidCastException)
            {
                problems.Add(new("save", $"{path} cannot be read: {e.Message}"));
                return null;
            }
        }

        private static int CurrentFloor(string folder, List<Problem> problems)
        {
            string path = Path.Combine(folder, PreferenceStore.FileName);
            if (!File.Exists(path)) return 1;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                return doc.RootElement.TryGetProperty(PrefKeys.CURRENTCHECKPOINT, out var value) && value.TryGetInt32(out int n) ? n : 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                problems.Add(new("save", $"{path} cannot be read ({e.Message}); give the floor with --floor"));
                return 1;
            }
        }
    }
}
