namespace Rules.Tests;

/// <summary>
/// Small towers from text maps, one floor a string, row by row: "#" wall, "." floor, "@" the hero
/// (floor 1) or a floor's arrival from below, "<" its arrival from below, ">" from above, "U" / "D"
/// stairs, "M" the merchant, "~" an inert cell, "Y" / "G" / "R" keys, "y" / "g" / "r" doors, "a" a
/// sword (+10 attack), "s" a shield (+10 defence), "p" a potion (+100 hit points), "f" food (+25
/// stamina), "e" / "E" enemies 3001 / 3002, and "t/h" a cell t hiding h ("x" for rubble, a wall).
/// Rows and floors shorter than 11 are filled with walls. The hero starts with 100 hit points,
/// attack 10, defence 5, no gold and 50 stamina.
/// </summary>
public static class Tower
{
    public static readonly Enemy Weak = new() { id = 3001, name = "Slime", hp = 20, attack = 8, defend = 3, gold = 7 };
    public static readonly Enemy Strong = new() { id = 3002, name = "Ogre", hp = 500, attack = 100, defend = 2, gold = 9 };

    public static TowerState Open(params string[] floors) => Open(_ => { }, floors);

    public static TowerState Open(Action<User> hero, params string[] floors)
    {
        var records = new List<Checkpoint>();
        var user = new User { id = 1, name = "Hero", hp = 100, attack = 10, defend = 5, money = 0, strength = 50, posX = 1, posY = 1 };
        for (int f = 0; f < floors.Length; f++)
        {
            var rows = floors[f].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var floor = new Checkpoint { id = f + 1, name = $"Floor {f + 1}" };
            for (int r = 0; r < 11; r++)
            {
                var tokens = r < rows.Length ? rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
                for (int c = 0; c < 11; c++)
                {
                    string token = c < tokens.Length ? tokens[c] : "#";
                    int index = r * 11 + c;
                    if (token is "@" or "<") floor.startIndex = index;
                    if (token == ">") floor.endIndex = index;
                    if (token == "@" && f == 0) (user.posX, user.posY) = (r + 1, c + 1);
                    var parts = token.Split('/');
                    var (type, id) = Code(parts[0]);
                    floor.gridInfo.Add(new GridItem { type = type, id = id, hideID = parts.Length > 1 ? Hidden(parts[1]) : 0 });
                }
            }
            records.Add(floor);
        }
        hero(user);
        var tables = new TowerTables(
            new Dictionary<int, Enemy> { [3001] = Weak, [3002] = Strong },
            new Dictionary<int, Treasure>
            {
                [2001] = new() { id = 2001, name = "Yellow Key", type = 1 },
                [2002] = new() { id = 2002, name = "Green Key", type = 2 },
                [2003] = new() { id = 2003, name = "Red Key", type = 3 },
                [2007] = new() { id = 2007, name = "Iron Sword", type = 7, attack = 10 },
                [2010] = new() { id = 2010, name = "Iron Shield", type = 8, defend = 10 },
                [2014] = new() { id = 2014, name = "Small Potion", type = 6, hp = 100 },
                [2020] = new() { id = 2020, name = "Apple", type = 9, strength = 25 },
            },
            new Dictionary<int, Door>
            {
                [4001] = new() { id = 4001, name = "Yellow Door", type = 1 },
                [4002] = new() { id = 4002, name = "Green Door", type = 2 },
                [4003] = new() { id = 4003, name = "Red Door", type = 3 },
            },
            records, topFloor: floors.Length);
        var state = TowerState.Open(tables, user, records, 1);
        return TowerRules.Apply(state, new ShowMoves()).State;
    }

    private static (int Type, int Id) Code(string token) => token switch
    {
        "#" => (0, 6), "x" => (0, 999), "." or "@" or "<" or ">" => (1, 0), "U" => (10, 10), "D" => (11, 11),
        "M" => (5, 5), "~" => (20, 8), "Y" => (2, 2001), "G" => (2, 2002), "R" => (2, 2003),
        "y" => (4, 4001), "g" => (4, 4002), "r" => (4, 4003), "a" => (2, 2007), "s" => (2, 2010),
        "p" => (2, 2014), "f" => (2, 2020), "e" => (3, 3001), "E" => (3, 3002),
        _ => throw new ArgumentException($"unknown map token {token}"),
    };

    // A hidden content is its id: the thousands give its code, and 1 to 999 a wall.
    private static int Hidden(string token) => Code(token).Id;

    public static int At(int row, int column) => GameRules.Index(row, column);

    public static TowerOutcome Tap(this TowerState s, int row, int column, MoveMode mode = MoveMode.Path) =>
        TowerRules.Apply(s, new TapCell(At(row, column), mode));

    public static TowerOutcome Step(this TowerState s, int rows, int columns, MoveMode mode = MoveMode.Path) =>
        TowerRules.Apply(s, new TapDirection(rows, columns, mode));

    public static TowerOutcome Buy(this TowerState s, StoreGood good) => TowerRules.Apply(s, new Purchase(good));

    /// <summary>The state once a build's indicators have come up, as they do before the next tap.</summary>
    public static TowerState Settled(this TowerOutcome o) =>
        o.State.Visit.MovesPending ? TowerRules.Apply(o.State, new ShowMoves()).State : o.State;

    public static (int Row, int Column) Cell(this TowerState s) => (GameRules.Row(s.Position), GameRules.Column(s.Position));

    /// <summary>The events without the indicators', which every step has.</summary>
    public static List<TowerEvent> Telling(this TowerOutcome o) =>
        o.Events.Where(e => e is not (IndicatorsShown or IndicatorsHidden)).ToList();
}
