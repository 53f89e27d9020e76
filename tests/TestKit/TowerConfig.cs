using KVZ.Data;
using KVZ.Tool;

namespace KvzTower.TestKit;

/// <summary>
/// A configuration file built in code, shaped like kvz.json. <see cref="Small"/> gives a three-floor
/// tower that tests change as they need before writing it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "Written by the JSON mapper, which maps public fields as in the game's records.")]
public sealed class TowerConfig
{
    public User userInfo = new();
    public CheckpointList checkpointInfo = new();
    public List<Enemy> enemyInfo = new();
    public List<Treasure> treasureInfo = new();
    public List<Door> doorInfo = new();

    // The mapper knows only the game's own records, so the root object is put together here.
    public string ToJson() =>
        $$"""{"userInfo":{{JsonMapper.ToJson(userInfo)}},"checkpointInfo":{{JsonMapper.ToJson(checkpointInfo)}},"enemyInfo":{{JsonMapper.ToJson(enemyInfo)}},"treasureInfo":{{JsonMapper.ToJson(treasureInfo)}},"doorInfo":{{JsonMapper.ToJson(doorInfo)}}}""";

    /// <summary>A floor of 121 plain floor cells (type 1, id 0), to be filled with <see cref="Set"/>.</summary>
    public static Checkpoint EmptyFloor(int id, int startIndex = 104, int endIndex = 16)
    {
        var floor = new Checkpoint { id = id, name = "Floor " + id, baseMap = 1, startIndex = startIndex, endIndex = endIndex };
        for (int i = 0; i < 121; i++) floor.gridInfo.Add(new GridItem { id = 0, type = 1, hideID = 0 });
        return floor;
    }

    /// <summary>Puts a cell at row x, column y (both 1-based).</summary>
    public static void Set(Checkpoint floor, int x, int y, int type, int id, int hideID = 0) =>
        floor.gridInfo[(x - 1) * 11 + (y - 1)] = new GridItem { id = id, type = type, hideID = hideID };

    /// <summary>
    /// Three floors. Each has its stairs up at (1, 6) and down at (11, 6); the hero arrives from below at
    /// index 104 (row 10, column 6) and from above at index 16 (row 2, column 6), and starts at (10, 6).
    /// Floor 1 holds a wall (3, 3), a wall with hidden content (3, 4) hiding enemy 3002, treasures
    /// 2001 (yellow key) at (5, 5) and 2002 (attack) at (5, 6) hiding 2001, enemies 3001 at (6, 6) and
    /// (7, 7) and 3002 at (6, 7), door 4001 at (4, 4), the merchant at (2, 2), an inert cell of code 7
    /// at (9, 9), and a cell at (8, 8) hiding wall 999.
    /// </summary>
    public static TowerConfig Small()
    {
        var c = new TowerConfig
        {
            userInfo = new User
            {
                id = 1, name = "Brave", hp = 1000, attack = 10, defend = 10, money = 0, strength = 100,
                posX = 10, posY = 6, yellowKey = 1, blueKey = 0, redKey = 0,
            },
        };
        for (int id = 1; id <= 3; id++)
        {
            var f = EmptyFloor(id);
            Set(f, 1, 6, 10, 10);
            Set(f, 11, 6, 11, 11);
            c.checkpointInfo.data.Add(f);
        }
        var f1 = c.checkpointInfo.data[0];
        Set(f1, 3, 3, 0, 1);
        Set(f1, 3, 4, 0, 1, 3002);
        Set(f1, 5, 5, 2, 2001);
        Set(f1, 5, 6, 2, 2002, 2001);
        Set(f1, 6, 6, 3, 3001);
        Set(f1, 6, 7, 3, 3002);
        Set(f1, 7, 7, 3, 3001);
        Set(f1, 4, 4, 4, 4001);
        Set(f1, 2, 2, 5, 0);
        Set(f1, 9, 9, 7, 7);
        Set(f1, 8, 8, 2, 2001, 999);

        c.enemyInfo.Add(new Enemy { id = 3001, name = "Green slime", hp = 35, attack = 18, defend = 1, gold = 1, desc = "", icon = "3001" });
        c.enemyInfo.Add(new Enemy { id = 3002, name = "Red slime", hp = 45, attack = 20, defend = 2, gold = 2, desc = "", icon = "3002" });
        c.treasureInfo.Add(new Treasure { id = 2001, name = "Yellow key", type = 1 });
        c.treasureInfo.Add(new Treasure { id = 2002, name = "Iron sword", type = 5, attack = 10 });
        c.doorInfo.Add(new Door { id = 4001, name = "Yellow door", type = 1 });
        return c;
    }

    /// <summary>
    /// <see cref="Small"/> with a hero of 100 hit points, attack 10 and defence 5, and right of him at
    /// (10, 7) a green slime of 20 hit points, attack 8, defence 3 and 7 gold, hiding the given
    /// treasure: three strikes of the hero and two of the slime, a loss of 6 hit points.
    /// </summary>
    public static TowerConfig Arena(int hideID = 0)
    {
        var c = Small();
        (c.userInfo.hp, c.userInfo.attack, c.userInfo.defend) = (100, 10, 5);
        c.enemyInfo[0] = new Enemy { id = 3001, name = "Green slime", hp = 20, attack = 8, defend = 3, gold = 7, desc = "", icon = "3001" };
        Set(c.checkpointInfo.data[0], 10, 7, 3, 3001, hideID);
        return c;
    }
}
