using KVZ.Rules;
using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// Tries every sequence of taps and purchases on a tiny tower, with no shortcuts: the yardstick the
/// route search is measured against. A tap on any cell but a wall (which every tap refuses) is tried,
/// so walks across the merchant and rubble are among them, and direction steps, which are taps on a
/// neighbour, too.
/// </summary>
public static class ExhaustivePlay
{
    /// <summary>Whether the tower can be won; null when it has more states than the limit.</summary>
    public static bool? CanWin(ReplayGame game, int maxStates = 20_000)
    {
        var seen = new HashSet<State>();
        var stack = new Stack<TowerState>();
        stack.Push(game.State);
        while (stack.Count > 0)
        {
            var s = stack.Pop();
            if (!seen.Add(Key(s))) continue;
            if (seen.Count > maxStates) return null;
            for (int cell = 0; cell < GameRules.CellCount; cell++)
            {
                if (s.CellAt(s.Floor, cell).Type == GameRules.Wall || cell == s.Position) continue;
                var next = TowerRules.Next(s, new TapCell(cell));
                // Stamina spent at any moment of the walk loses the run, as the checker counts it.
                if (next.LowestStrength <= 0) continue;
                if (next.ReachedTop) return true;
                stack.Push(next.State.Visit.MovesPending ? TowerRules.Next(next.State, new ShowMoves()).State : next.State);
            }
            foreach (var good in StoreGood.All)
                if (s.Hero.Gold >= good.Price) stack.Push(TowerRules.Next(s, new Purchase(good)).State);
        }
        return false;
    }

    private readonly record struct State(int Floor, int Position, HeroStats Hero, CellSet PathMap, long Cells);

    private static State Key(TowerState s)
    {
        long cells = 17;
        for (int f = 1; f <= s.FloorCount; f++)
            for (int i = 0; i < GameRules.CellCount; i++)
            {
                var c = s.CellAt(f, i);
                if (c.Type != GameRules.Wall || c.Id == 999) cells = cells * 1_000_003 + (c.Type * 7919L + c.Id) * (i + 1);
            }
        return new(s.Floor, s.Position, s.Hero, s.Visit.PathMap, cells);
    }
}
