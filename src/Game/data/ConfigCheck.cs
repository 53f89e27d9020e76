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
        public static string? Problem() => Problem(LoadJsonFile.Instance.jsonData);

        /// <summary>The same check of a configuration document read from anywhere (a tower of the player's own, say).</summary>
        public static string? Problem(System.Text.Json.JsonDocument? document)
        {
            try
            {
                T One<T>(string key) => JsonMapper.ToObject<T>(LoadJsonFile.MemberText(document, key));
                var hero = One<User>("userInfo");
                var floors = One<CheckpointList>("checkpointInfo").data;
                var tables = new Tables(key => LoadJsonFile.MemberText(document, key));

                if (hero.posX is < 1 or > GameRules.Rows || hero.posY is < 1 or > GameRules.Columns) return $"the hero starts outside the floor at ({hero.posX}, {hero.posY})";
                if (floors.Count == 0) return "it has no floors";
                for (int i = 0; i < floors.Count; i++)
                {
                    var f = floors[i];
                    if (f.id != i + 1) return $"floor {i + 1} is numbered {f.id}";
                    if (f.gridInfo.Count != GameRules.CellCount) return $"floor {f.id} has {f.gridInfo.Count} cells instead of {GameRules.CellCount}";
                    if (f.startIndex is < 0 or >= GameRules.CellCount || f.endIndex is < 0 or >= GameRules.CellCount) return $"floor {f.id} has an arrival cell outside the floor";
                }
                return tables.UnknownContent(floors);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
            {
                return e.Message;
            }
        }

        /// <summary>
        /// What floors of cells name (or hide) that the configuration's tables lack, or null. Boot asks
        /// this of the floor save too: a cell the tables cannot look up would fail every tap near it.
        /// </summary>
        public static string? UnknownContent(IReadOnlyList<Checkpoint> floors) =>
            new Tables(key => LoadJsonFile.MemberText(LoadJsonFile.Instance.jsonData, key)).UnknownContent(floors);

        private sealed class Tables(Func<string, string> member)
        {
            private readonly HashSet<int> enemies = JsonMapper.ToObject<Enemy[]>(member("enemyInfo")).Select(e => e.id).ToHashSet();
            private readonly HashSet<int> treasures = JsonMapper.ToObject<Treasure[]>(member("treasureInfo")).Select(t => t.id).ToHashSet();
            private readonly HashSet<int> doors = JsonMapper.ToObject<Door[]>(member("doorInfo")).Select(d => d.id).ToHashSet();

            public string? UnknownContent(IReadOnlyList<Checkpoint> floors)
            {
                foreach (var f in floors)
                {
                    for (int c = 0; c < f.gridInfo.Count; c++)
                    {
                        var cell = f.gridInfo[c];
                        var unknown = Unknown(cell.type, cell.id) ?? (cell.hideID > 999 ? Unknown(GameRules.HiddenCode(cell.hideID), cell.hideID) : null);
                        if (unknown != null) return $"floor {f.id}, row {GameRules.Row(c)}, column {GameRules.Column(c)} names {unknown}";
                    }
                }
                return null;
            }

            private string? Unknown(int type, int id) => type switch
            {
                GameRules.TreasureCell when !treasures.Contains(id) => $"treasure {id}, which is not in the treasure table",
                GameRules.EnemyCell when !enemies.Contains(id) => $"enemy {id}, which is not in the enemy table",
                GameRules.EnemyCell when !GameRules.HasEnemySprites(id) => $"enemy {id}, which has no pictures",
                GameRules.DoorCell when !doors.Contains(id) => $"door {id}, which is not in the door table",
                _ => null,
            };
        }
    }
}
