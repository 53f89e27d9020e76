using KVZ.Data;
using KVZ.Tool;

namespace KVZ.Rules
{
    /// <summary>
    /// A cell's content as a value: what a <see cref="GridItem"/> record holds. A floor's cells are
    /// replaced, never changed, so a state may share them with the state it came from.
    /// </summary>
    public readonly record struct Cell(int Type, int Id, int HideID)
    {
        public static readonly Cell Floor = new(GameRules.FloorCell, 0, 0);

        public static Cell Of(GridItem item) => new(item.type, item.id, item.hideID);

        public GridItem ToGridItem() => new() { type = Type, id = Id, hideID = HideID };

        /// <summary>What takes this cell's place once its content is used up: its hidden content, or a plain floor cell.</summary>
        public Cell Cleared() => HideID != 0 ? new(GameRules.HiddenCode(HideID), HideID, 0) : Floor;

        public override string ToString() => $"{Type}/{Id}/{HideID}";
    }
}
