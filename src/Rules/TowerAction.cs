using KVZ.Tool;

namespace KVZ.Rules
{
    /// <summary>How a tap moves the hero: along a shortest path, or only onto a marked neighbour.</summary>
    public enum MoveMode
    {
        /// <summary>The hero walks to any tapped cell a path reaches (the default).</summary>
        Path,
        /// <summary>Only a tap on a marked neighbour moves the hero, one cell.</summary>
        Adjacency,
    }

    /// <summary>What the player does to the tower.</summary>
    public abstract record TowerAction;

    /// <summary>A tap on the cell of this index (0–120; any other index names no cell).</summary>
    public sealed record TapCell(int Index, MoveMode Mode = MoveMode.Path) : TowerAction;

    /// <summary>A direction button: a row offset and a column offset, as up (-1, 0) or right (0, 1).</summary>
    public sealed record TapDirection(int Rows, int Columns, MoveMode Mode = MoveMode.Path) : TowerAction;

    /// <summary>A purchase in the store.</summary>
    public sealed record Purchase(StoreGood Good) : TowerAction;

    /// <summary>The gold the store's rewarded advertisement pays once it has been watched.</summary>
    public sealed record RewardedGold : TowerAction;

    /// <summary>
    /// The floor screen builds the current floor: the hero is placed by the way he arrived (the stairs
    /// up, the stairs down, or neither) and the floor's maps are made afresh.
    /// </summary>
    public sealed record OpenFloor : TowerAction;

    /// <summary>The build's move indicators come up, a fifth of a second after it.</summary>
    public sealed record ShowMoves : TowerAction;
}
