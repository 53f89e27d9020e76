using KVZ.Tool;

namespace KVZ.Data
{
    /// <summary>
    /// Whether the configuration that was read can be played: every record maps, the floors are numbered
    /// 1, 2, 3 … with 121 cells and arrival cells on the floor, the hero starts on the floor, and every
    /// treasure, enemy and door a cell names (or hides) is in its table. Boot asks before it touches a save.
    /// </summary>
    public static class ConfigCheck
    {
        /// <summary>What makes the configuration unplayable, or null when it can be played.</summary>
        public static string? Problem()
        {
            try
            {
                var loader = LoadJsonFile.Instance;
                var hero = loader.GetObjectByKey<User>("userInfo");
                var floors = loader.GetObjectByKey<CheckpointList>("checkpointInfo").data;
                var tables = new Tables(loader);

                if (hero.posX is < 1 or > 11 || hero.posY is < 1 or > 11) return $"the hero starts outside the floor at ({hero.posX}, {hero.posY})";
                if (floors.Count == 0) return "it has no floors";
                for (int i = 0; i < floors.Count; i++)
                {
                    var f = floors[i];
                    if (f.id != i + 1) return $"floor {i + 1} is numbered {f.id}";
                    if (f.gridInfo.Count != 121) return $"floor {f.id} has {f.gridInfo.Count} cells instead of 121";
                    if (f.startIndex is < 0 or > 120 || f.endIndex is < 0 or > 120) return $"floor {f.id} has an arrival cell outside the floor";
                }
                return tables.UnknownContent(floors);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
            {
                return e.Message;
            }
        }

        /// <summary>
        /// What floors of 121 cells name (or hide) that the configuration's tables lack, or null. Boot asks
        /// this of the floor save too: a cell the tables cannot look up would fail every tap near it.
        /// </summary>
        public static string? UnknownContent(IReadOnlyList<Checkpoint> floors) => new Tables(LoadJsonFile.Instance).UnknownContent(floors);

        private sealed class Tables(LoadJsonFile loader)
        {
            private readonly HashSet<int> enemies = loader.GetObjectsByKey<Enemy>("enemyInfo").Select(e => e.id).ToHashSet();
            private readonly HashSet<int> treasures = loader.GetObjectsByKey<Treasure>("treasureInfo").Select(t => t.id).ToHashSet();
            private readonly HashSet<int> doors = loader.GetObjectsByKey<Door>("doorInfo").Select(d => d.id).ToHashSet();

            public string? UnknownContent(IReadOnlyList<Checkpoint> floors)
            {
                foreach (var f in floors)
                {
                    for (int c = 0; c < f.gridInfo.Count; c++)
                    {
                        var cell = f.gridInfo[c];
                        var unknown = Unknown(cell.type, cell.id) ?? (cell.hideID > 999 ? Unknown(cell.hideID / 1000, cell.hideID) : null);
                        if (unknown != null) return $"floor {f.id}, row {c / 11 + 1}, column {c % 11 + 1} names {unknown}";
                    }
                }
                return null;
            }

            private string? Unknown(int type, int id) => type switch
            {
                2 when !treasures.Contains(id) => $"treasure {id}, which is not in the treasure table",
                3 when !enemies.Contains(id) => $"enemy {id}, which is not in the enemy table",
                3 when id is < 3001 or > 3015 => $"enemy {id}, which has no pictures",
                4 when !doors.Contains(id) => $"door {id}, which is not in the door table",
                _ => null,
            };
        }
    }
}
