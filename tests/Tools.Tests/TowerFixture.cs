/*
 * Turns small text maps into the JSON configuration the checker reads, so that tests go through
 * the real parser. Build lays out the floors, finds the hero and the arrival cells, and adds the
 * tables; the result is one mutable JSON tree. Tests then adjust that tree through the accessors
 * or the chained With methods. Check and Config serialize it at the moment they are called, so
 * edits must come before them.
 */
using System.Text.Json.Nodes;
using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// Builds small configurations from text maps, in the tokens the checker draws floors with
/// ("#" wall, "." floor, "U"/"D" stairs, "Y" yellow key, "y" yellow door, "e3" a Slime, "ru/x" a
/// ruby that leaves rubble ...). "@" is the hero's start on floor 1, "<" a floor's startIndex and
/// ">" its endIndex. Rows and maps shorter than 11 are filled with walls. The tables hold every
/// treasure and door with the values their messages announce, and enemies 3001 to 3016 with small
/// numbers that a test may change.
/// </summary>
public sealed class TowerFixture
{
    /// <summary>
    /// The accessors below hand out nodes of this tree, not copies, so a change made through them
    /// shows in the next Json, Check or Config.
    /// </summary>
    public JsonObject Root { get; }

    private TowerFixture(JsonObject root) => Root = root;

    /// <summary>
    /// The first string becomes floor 1. For "@ &gt; U" the startIndex is 0 and the endIndex 1.
    /// Rows and tokens past the eleventh are not read.
    /// </summary>
    public static TowerFixture Build(params string[] floors)
    {
        var data = new JsonArray();
        JsonObject? hero = null;
        for (int f = 0; f < floors.Length; f++)
        {
            // Blank lines are dropped, not counted as rows, so an empty row in the middle of a map
            // has to be written with at least one token.
            var rows = floors[f].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var cells = new JsonArray();
            int start = -1, end = -1;
            for (int r = 0; r < 11; r++)
            {
                var tokens = r < rows.Length ? rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
                for (int c = 0; c < 11; c++)
                {
                    string token = c < tokens.Length ? tokens[c] : "#";
                    // Cells are numbered row by row from 0: the third cell of the second row is 1
                    // * 11 + 2 = 13.
                    int index = r * 11 + c;
                    if (token is "@" or "<") start = index;
                    if (token == ">") end = index;
                    // The hero's position counts from 1, unlike the cell index. If several "@"
                    // appear, the last one read sets it.
                    if (token == "@") hero = Hero(r + 1, c + 1);
                    cells.Add(Cell(token));
                }
            }
            // A floor with one marker uses that cell for both arrivals; "D < . U" gets 1 and 1.
            // With neither marker both stay at -1.
            if (start < 0) start = end;
            if (end < 0) end = start;
            data.Add(new JsonObject
            {
                ["id"] = f + 1, ["name"] = $"Floor {f + 1}", ["baseMap"] = 0,
                ["startIndex"] = start, ["endIndex"] = end, ["gridInfo"] = cells,
            });
        }
        // Without an "@" on the maps the hero starts at row 1, column 1.
        var root = new JsonObject
        {
            ["userInfo"] = hero ?? Hero(1, 1),
            ["checkpointInfo"] = new JsonObject { ["data"] = data },
            ["enemyInfo"] = Enemies(),
            ["treasureInfo"] = Treasures(),
            ["doorInfo"] = Doors(),
        };
        return new TowerFixture(root);
    }

    public int FloorCount => Root["checkpointInfo"]!["data"]!.AsArray().Count;
    public JsonObject Hero() => Root["userInfo"]!.AsObject();
    public JsonObject Floor(int n) => Root["checkpointInfo"]!["data"]![n - 1]!.AsObject();
    public JsonArray Cells(int n) => Floor(n)["gridInfo"]!.AsArray();
    /// <summary>
    /// Floor, row and column count from 1, so Cell(1, 2, 3) reads index 13 of the first floor.
    /// </summary>
    public JsonObject Cell(int floor, int row, int column) => Cells(floor)[(row - 1) * 11 + column - 1]!.AsObject();

    /// <summary>
    /// An id that is not in the table makes First throw, so a mistyped id fails the test at once.
    /// </summary>
    public JsonObject Enemy(int id) => Root["enemyInfo"]!.AsArray().First(e => (int)e!["id"]! == id)!.AsObject();
    public JsonObject Treasure(int id) => Root["treasureInfo"]!.AsArray().First(e => (int)e!["id"]! == id)!.AsObject();

    /// <summary>Changes an enemy's numbers.</summary>
    public TowerFixture WithEnemy(int id, int hp, int attack, int defend, int gold)
    {
        var e = Enemy(id);
        e["hp"] = hp; e["attack"] = attack; e["defend"] = defend; e["gold"] = gold;
        return this;
    }

    /// <summary>Changes the starting hero.</summary>
    public TowerFixture WithHero(int? hp = null, int? attack = null, int? defend = null, int? money = null, int? strength = null)
    {
        // A null argument keeps the present value, so chained calls can each set a different
        // number without resetting the others.
        var h = Hero();
        if (hp != null) h["hp"] = hp;
        if (attack != null) h["attack"] = attack;
        if (defend != null) h["defend"] = defend;
        if (money != null) h["money"] = money;
        if (strength != null) h["strength"] = strength;
        return this;
    }

    public string Json => Root.ToJsonString();

    /// <summary>Checks the fixture, its last floor being the top floor unless told otherwise.</summary>
    public CheckReport Check(int? topFloor = null, SearchOptions? options = null) =>
        TowerCheck.Run(Json, topFloor ?? FloorCount, options);

    /// <summary>
    /// Parses the present text on each call. Problems are reported only when parsing yields no
    /// configuration; those found beside a usable one are dropped here.
    /// </summary>
    public TowerConfig Config()
    {
        var problems = new List<Problem>();
        return TowerConfig.Parse(Json, problems) ?? throw new InvalidOperationException(string.Join("; ", problems));
    }

    private static JsonObject Hero(int row, int column) => new()
    {
        ["id"] = 1, ["name"] = "Hero", ["hp"] = 100, ["attack"] = 10, ["defend"] = 5, ["money"] = 0,
        ["strength"] = 50, ["posX"] = row, ["posY"] = column, ["yellowKey"] = 0, ["blueKey"] = 0, ["redKey"] = 0,
    };

    /// <summary>
    /// Keys are case-sensitive: "y" is a door and "Y" a key. The position markers share the code of
    /// "." because Build has already turned them into indexes.
    /// </summary>
    private static readonly Dictionary<string, (int Id, int Type)> Simple = new()
    {
        ["."] = (0, 1), ["@"] = (0, 1), ["<"] = (0, 1), [">"] = (0, 1),
        ["#"] = (6, 0), ["%"] = (7, 0), ["x"] = (999, 0), ["U"] = (10, 10), ["D"] = (11, 11),
        ["M"] = (5, 5), ["~"] = (8, 20), ["&"] = (9, 20),
        ["y"] = (4001, 4), ["g"] = (4002, 4), ["r"] = (4003, 4),
        ["Y"] = (2001, 2), ["G"] = (2002, 2), ["R"] = (2003, 2), ["sa"] = (2004, 2), ["ru"] = (2005, 2),
        ["is"] = (2007, 2), ["ss"] = (2008, 2), ["gs"] = (2009, 2), ["ih"] = (2010, 2), ["sh"] = (2011, 2),
        ["gh"] = (2012, 2), ["p"] = (2014, 2), ["P"] = (2015, 2), ["ap"] = (2020, 2), ["bu"] = (2021, 2), ["st"] = (2022, 2),
    };

    /// <summary>
    /// The table is tried first, then "e" with a number, so "e3" gives (3003, 3). The number is not
    /// checked against the enemy table; other unknown tokens throw.
    /// </summary>
    private static (int Id, int Type) Code(string token)
    {
        if (Simple.TryGetValue(token, out var code)) return code;
        if (token.StartsWith('e') && int.TryParse(token[1..], out int k)) return (3000 + k, 3);
        throw new ArgumentException($"unknown map token {token}");
    }

    private static JsonObject Cell(string token)
    {
        // Only the id of the part after the slash is kept, not its type: "ru/e3" gives id 2005,
        // type 2 and hideID 3003. Without a slash hideID is 0.
        var parts = token.Split('/');
        var (id, type) = Code(parts[0]);
        int hide = parts.Length > 1 ? Code(parts[1]).Id : 0;
        return new JsonObject { ["id"] = id, ["type"] = type, ["hideID"] = hide };
    }

    private static JsonArray Enemies()
    {
        var rows = new JsonArray();
        foreach (var (id, name) in MessageTable.Enemies.Append(new(3016, "Shadow")))
        {
            // The numbers grow with the id: 3003 has k = 3, so hp 30, attack 11, defend 3 and gold
            // 3.
            int k = id - 3000;
            rows.Add(new JsonObject
            {
                ["id"] = id, ["name"] = name, ["hp"] = 10 * k, ["attack"] = 5 + 2 * k, ["defend"] = k,
                ["gold"] = k, ["desc"] = "", ["icon"] = id.ToString(),
            });
        }
        return rows;
    }

    private static JsonArray Treasures()
    {
        var rows = new JsonArray();
        foreach (var (id, t) in MessageTable.Treasures)
        {
            // A treasure may list several kinds, and the first becomes its type. Its amount goes
            // only into the column that Stat names; the other columns stay 0.
            int kind = t.Kinds[0];
            rows.Add(new JsonObject
            {
                ["id"] = id, ["name"] = t.Name, ["type"] = kind,
                ["hp"] = t.Stat == "hp" ? t.Amount : 0, ["attack"] = t.Stat == "attack" ? t.Amount : 0,
                ["defend"] = t.Stat == "defend" ? t.Amount : 0, ["gold"] = 0,
                ["strength"] = t.Stat == "strength" ? t.Amount : 0, ["desc"] = "", ["icon"] = id.ToString(),
            });
        }
        return rows;
    }

    private static JsonArray Doors() => new(
        new JsonObject { ["id"] = 4001, ["name"] = "Yellow Door", ["type"] = 1, ["desc"] = "", ["icon"] = "4001" },
        new JsonObject { ["id"] = 4002, ["name"] = "Green Door", ["type"] = 2, ["desc"] = "", ["icon"] = "4002" },
        new JsonObject { ["id"] = 4003, ["name"] = "Red Door", ["type"] = 3, ["desc"] = "", ["icon"] = "4003" });
}
