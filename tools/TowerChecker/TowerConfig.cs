using System.Text.Json;
using KVZ.Data;
using KVZ.Tool;

namespace TowerChecker
{
    /// <summary>
    /// A configuration file read the way the game reads it: the five root members mapped to the game's
    /// records by the game's own mapper. Each floor and each table row is mapped on its own, so one bad
    /// element is reported without hiding the others.
    /// </summary>
    public sealed class TowerConfig
    {
        public User Hero { get; private init; } = new();
        /// <summary>Whether "userInfo" could be read; when not, Hero is an empty record.</summary>
        public bool HasHero { get; private init; }
        /// <summary>The floors in file order; null where a floor could not be mapped.</summary>
        public List<Checkpoint?> Floors { get; } = new();
        public List<Enemy> EnemyRows { get; } = new();
        public List<Treasure> TreasureRows { get; } = new();
        public List<Door> DoorRows { get; } = new();

        /// <summary>The tables as the game builds them: the first row with an id wins.</summary>
        public Dictionary<int, Enemy> Enemies { get; } = new();
        public Dictionary<int, Treasure> Treasures { get; } = new();
        public Dictionary<int, Door> Doors { get; } = new();

        /// <summary>Root members that could not be read at all; ids are not looked up in a missing table.</summary>
        public HashSet<string> Missing { get; } = new();

        /// <summary>Reads a configuration text; returns null when it is not usable at all.</summary>
        public static TowerConfig? Parse(string json, List<Problem> problems)
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json, JsonMapper.ReadOptions); }
            catch (JsonException e)
            {
                problems.Add(new("file", "not valid JSON: " + e.Message));
                return null;
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(new("file", "the root is not a JSON object"));
                    return null;
                }
                var hero = Member(root, "userInfo", JsonValueKind.Object, problems) is { } u
                    ? Map<User>(u, "userInfo", problems) : null;
                var config = new TowerConfig { Hero = hero ?? new User(), HasHero = hero != null };

                if (Member(root, "checkpointInfo", JsonValueKind.Object, problems) is { } info)
                {
                    if (!info.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                        problems.Add(new("checkpointInfo", "has no array member \"data\" holding the floors"));
                    else
                    {
                        foreach (var m in info.EnumerateObject().Where(m => m.Name != "data"))
                            problems.Add(new("checkpointInfo", $"member \"{m.Name}\" matches no field of CheckpointList and would be ignored (names are case-sensitive)"));
                        int i = 0;
                        foreach (var floor in data.EnumerateArray())
                            config.Floors.Add(Map<Checkpoint>(floor, $"checkpointInfo.data[{i++}]", problems));
                    }
                }
                config.ReadRows(root, "enemyInfo", config.EnemyRows, problems);
                config.ReadRows(root, "treasureInfo", config.TreasureRows, problems);
                config.ReadRows(root, "doorInfo", config.DoorRows, problems);
                foreach (var e in config.EnemyRows) config.Enemies.TryAdd(e.id, e);
                foreach (var t in config.TreasureRows) config.Treasures.TryAdd(t.id, t);
                foreach (var d in config.DoorRows) config.Doors.TryAdd(d.id, d);
                return config;
            }
        }

        /// <summary>The floor with this number (1-based), when it was mapped.</summary>
        public Checkpoint? Floor(int number) =>
            number >= 1 && number <= Floors.Count ? Floors[number - 1] : null;

        private static JsonElement? Member(JsonElement root, string name, JsonValueKind kind, List<Problem> problems)
        {
            if (!root.TryGetProperty(name, out var member))
            {
                problems.Add(new("file", $"the root member \"{name}\" is missing (names are case-sensitive)"));
                return null;
            }
            if (member.ValueKind != kind)
            {
                problems.Add(new(name, $"must be a JSON {kind.ToString().ToLowerInvariant()}, found {member.ValueKind.ToString().ToLowerInvariant()}"));
                return null;
            }
            return member;
        }

        private void ReadRows<T>(JsonElement root, string name, List<T> rows, List<Problem> problems) where T : class
        {
            if (Member(root, name, JsonValueKind.Array, problems) is not { } array)
            {
                Missing.Add(name);
                return;
            }
            int i = 0;
            foreach (var item in array.EnumerateArray())
                if (Map<T>(item, $"{name}[{i++}]", problems) is { } row) rows.Add(row);
        }

        private static T? Map<T>(JsonElement element, string where, List<Problem> problems) where T : class
        {
            try
            {
                var record = JsonMapper.ToObject<T>(element);
                MemberCheck.Unknown(element, typeof(T), where, problems);
                return record;
            }
            catch (JsonException e)
            {
                problems.Add(new(where, "cannot be read: " + e.Message));
                return null;
            }
        }
    }
}
