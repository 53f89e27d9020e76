using KVZ.Rules;
using KVZ.Tool;

namespace KVZ.Solver
{
    /// <summary>One move of a route, made on the given floor.</summary>
    public abstract record RouteMove(int Floor);

    /// <summary>A step into the neighbouring cell (row, column).</summary>
    public sealed record StepMove(int Floor, int Row, int Column) : RouteMove(Floor);

    /// <summary>A purchase in the store, opened by the shop button.</summary>
    public sealed record BuyMove(int Floor, StoreGood Good) : RouteMove(Floor);
}
