using KVZ.Rules;
using KVZ.Tool;

namespace KVZ.Solver
{
    /// <summary>One move of a route, made on the given floor.</summary>
    public abstract record RouteMove(int Floor);

    /// <summary>A step into the neighbouring cell (row, column), by its direction button.</summary>
    public sealed record StepMove(int Floor, int Row, int Column) : RouteMove(Floor);

    /// <summary>
    /// A tap on the cell (row, column): the hero walks there by the path the game finds. Used where the
    /// walk crosses a cell that keeps him in place (the merchant, rubble left by a potion), which the
    /// direction buttons cannot take him past.
    /// </summary>
    public sealed record TapMove(int Floor, int Row, int Column) : RouteMove(Floor);

    /// <summary>A purchase in the store, opened by the shop button.</summary>
    public sealed record BuyMove(int Floor, StoreGood Good) : RouteMove(Floor);
}
