using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// Tries every sequence of steps and purchases on a tiny tower, with no shortcuts: the yardstick
/// the route search is measured against.
/// </summary>
public static class ExhaustivePlay
{
    /// <summary>Whether the tower can be won; null when it has more states than the limit.</summary>
    public static bool? CanWin(TowerPlay start, int maxStates = 20_000)
    {
        var seen = new HashSet<State>();
        var stack = new Stack<TowerPlay>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var s = stack.Pop();
            if (!seen.Add(Key(s))) continue;
            if (seen.Count > maxStates) return null;
            foreach (int cell in GameRules.Neighbours(s.Position))
            {
                var next = s.Clone();
                var outcome = next.Step(GameRules.Row(cell), GameRules.Column(cell));
                if (outcome.Kind == StepKind.Goal) return true;
                if (!next.Lost && !outcome.Stayed) stack.Push(next);
            }
            foreach (var good in StoreGood.All)
            {
                var next = s.Clone();
                if (next.Buy(good)) stack.Push(next);
            }
        }
        return false;
    }

    private readonly record struct State(int Floor, int Position, int Hp, int Attack, int Defend, int Gold, int Strength,
                                         int Yellow, int Green, int Red, long Cells);

    private static State Key(TowerPlay s)
    {
        var h = s.Hero;
        long cells = 17;
        for (int f = 1; f <= s.FloorCount; f++)
            for (int i = 0; i < GameRules.CellCount; i++)
            {
                var c = s.CellAt(f, i);
                if (c.type != GameRules.Wall || c.id == 999) cells = cells * 1_000_003 + (c.type * 7919L + c.id) * (i + 1);
            }
        return new(s.Floor, s.Position, h.hp, h.attack, h.defend, h.money, h.strength, h.yellowKey, h.blueKey, h.redKey, cells);
    }
}
