using KVZ.Tool;

namespace KVZ.Rules
{
    /// <summary>One of the hero's numbers, as the floor screen's counters show them.</summary>
    public enum HeroStat { Hp, Attack, Defend, Gold, Strength, YellowKey, BlueKey, RedKey }

    /// <summary>
    /// Something an action did, in the order the floor controller does it. <see cref="Step"/> is 0 for
    /// what happens at the tap itself and k for the k-th step of the walk it starts, which the game
    /// plays a fifth of a second after the one before.
    /// </summary>
    public abstract record TowerEvent
    {
        public int Step { get; init; }
    }

    /// <summary>A counter of the hero changed by this amount (the floor screen's update operation for it).</summary>
    public sealed record HeroChanged(HeroStat Stat, int Delta) : TowerEvent;

    /// <summary>The stamina is 0 or less after a change: the defeat window opens. A walk goes on.</summary>
    public sealed record Exhausted : TowerEvent;

    /// <summary>A message for the log: a treasure's, an enemy's or a good's own id.</summary>
    public sealed record Tip(int Id) : TowerEvent;

    /// <summary>A tap or a step turned down with this tip; the hero stays. Cell is null for a place off the floor.</summary>
    public sealed record Refused(Point? Cell, int TipId) : TowerEvent;

    /// <summary>The move indicators of these cells show, their arrows pointing away from the hero's cell.</summary>
    public sealed record IndicatorsShown(Point UserPoint, IReadOnlyList<Point> Cells) : TowerEvent;

    /// <summary>The move indicators of these cells are hidden.</summary>
    public sealed record IndicatorsHidden(IReadOnlyList<Point> Cells) : TowerEvent;

    /// <summary>A walk along these cells begins: the floor screen's mask is on until a fifth of a second after its last step.</summary>
    public sealed record WalkStarted(IReadOnlyList<Point> Path) : TowerEvent;

    /// <summary>The hero stepped from one cell into another.</summary>
    public sealed record Moved(Point From, Point To) : TowerEvent;

    /// <summary>A treasure of this kind was taken; its gain came just before.</summary>
    public sealed record Took(Point Cell, int TreasureId, int Kind) : TowerEvent;

    /// <summary>A door was opened with a key of its type.</summary>
    public sealed record Opened(Point Cell, int DoorId, int KeyType) : TowerEvent;

    /// <summary>The hero meets the enemy on this cell; whether he may fight it follows.</summary>
    public sealed record EnemyMet(Point Cell) : TowerEvent;

    /// <summary>
    /// A battle began with the enemy of this cell (as it was before it was cleared): the state already
    /// holds its outcome, the hit points lost and the gold won, which the battle window shows being
    /// fought and applies to the hero record when it ends.
    /// </summary>
    public sealed record BattleBegun(Point Cell, Cell EnemyCell, int EnemyId, int Loss, int Gold) : TowerEvent;

    /// <summary>A cell's content was used up and this took its place; the floor is saved.</summary>
    public sealed record Cleared(Point Cell, Cell Now) : TowerEvent;

    /// <summary>The effect animation of this id plays on the hero's cell.</summary>
    public sealed record EffectShown(Point Cell, int Effect) : TowerEvent;

    /// <summary>The hero met the merchant on this cell: the store opens and he stays where he is.</summary>
    public sealed record StoreOpened(Point Cell) : TowerEvent;

    /// <summary>The stairs up of the top floor, on this cell: the climb is over ("Stay Tuned!"); the hero stays.</summary>
    public sealed record TopReached(Point Cell) : TowerEvent;

    /// <summary>The stairs led from one floor to another; Arrival is 1 coming up, -1 coming down.</summary>
    public sealed record FloorChanged(int From, int To, int Arrival) : TowerEvent;

    /// <summary>A floor was built and the hero placed on it, with the path map and the step map made for it.</summary>
    public sealed record FloorBuilt(int Floor, Point UserPoint, CellSet PathMap, CellSet StepMap) : TowerEvent;

    /// <summary>A good was bought; its price and gain follow as counter changes, then its message.</summary>
    public sealed record Bought(StoreGood Good) : TowerEvent;

    /// <summary>A good the gold does not pay for: nothing changes.</summary>
    public sealed record BuyRefused(StoreGood Good) : TowerEvent;

    /// <summary>The rewarded advertisement's gold was paid.</summary>
    public sealed record GoldRewarded(int Gold) : TowerEvent;
}
