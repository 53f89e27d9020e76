using KVZ.Data;
using KVZ.Tool;
using Reliability.Tests.Support;

namespace Reliability.Tests.Crash;

/// <summary>
/// What a start after a kill must show, judged against the start before that run and the route the
/// run followed: the hero on a cell he stood on during the run (or before it), and his gold and hit
/// points moved by exactly what the cells used up since then give and cost (each enemy gone paid once
/// and charged once, each potion taken counted once) and what the route's first purchases cost and gave.
/// </summary>
public sealed class StartCheck
{
    private readonly Dictionary<int, Enemy> enemies;
    private readonly Dictionary<int, Treasure> treasures;

    public StartCheck(string configText)
    {
        enemies = JsonMapper.ToObject<List<Enemy>>(Saves.ConfigMember(configText, "enemyInfo")).ToDictionary(e => e.id);
        treasures = JsonMapper.ToObject<List<Treasure>>(Saves.ConfigMember(configText, "treasureInfo")).ToDictionary(t => t.id);
    }

    /// <summary>Runs whose hit points could not be checked: a battle the plan did not foresee.</summary>
    public int UncheckedHitPoints { get; private set; }

    public void AssertPlace(Place now, StartState? before, Route route, string when)
    {
        bool known = route.Places.Contains(now) || before?.Place == now;
        Assert.True(known, $"{when}: the start shows the hero on {now}, where he never stood (the run's cells on that floor: " +
            string.Join(", ", route.Places.Where(p => p.Floor == now.Floor).Select(p => $"({p.X}, {p.Y})")) + ")");
    }

    public void AssertLedger(StartState before, StartState now, Route route, string when)
    {
        int gold = 0, hp = 0;
        bool foreseen = true;
        var used = new List<string>();
        for (int f = 0; f < before.Floors.data.Count; f++)
        {
            for (int i = 0; i < 121; i++)
            {
                var was = before.Floors.data[f].gridInfo[i];
                var cell = was;
                var end = now.Floors.data[f].gridInfo[i];
                // A cell only ever changes by being used up, once or (with hidden content) more often.
                for (int step = 0; step < 3 && !cell.SameAs(end); step++)
                {
                    if (cell.type == 3)
                    {
                        gold += enemies[cell.id].gold;
                        var battle = route.Battles.Where(b => b.Floor == f + 1 && b.Cell == i && b.EnemyId == cell.id).ToList();
                        if (battle.Count == 1) hp -= battle[0].Loss;
                        else foreseen = false;
                        used.Add($"enemy {cell.id} on floor {f + 1}");
                    }
                    if (cell.type == 2 && treasures[cell.id].type == 6) hp += treasures[cell.id].hp;
                    cell = GameRules.Cleared(cell);
                }
                Assert.True(cell.SameAs(end), $"{when}: floor {f + 1}, cell {i} went from {JsonMapper.ToJson(was)} to {JsonMapper.ToJson(end)}, which using it up cannot give");
            }
        }
        var what = (used.Count == 0 ? "no battle" : string.Join(", ", used)) + (now.Notes.Count > 0 ? $" (the start: {string.Join(" ", now.Notes)})" : "");
        // Purchases leave no cell behind: any number of the route's first ones may have been made.
        var goods = route.Clicks.Where(c => c.Kind == "purchase").Select(c => StoreGood.ByButton(c.Target.Split('/')[^1])!).ToList();
        var bought = Enumerable.Range(0, goods.Count + 1).Select(k => goods.Take(k).ToList()).ToList();
        var match = bought.FirstOrDefault(g => now.Hero.money - before.Hero.money == gold - g.Sum(x => x.Price));
        Assert.True(match != null,
            $"{when}: after {what} and up to {goods.Count} purchases the gold went from {before.Hero.money} to {now.Hero.money}, not by {gold}");
        if (!foreseen)
        {
            UncheckedHitPoints++;
            return;
        }
        var paid = bought.Where(g => now.Hero.money - before.Hero.money == gold - g.Sum(x => x.Price)).ToList();
        Assert.True(paid.Any(g => now.Hero.hp - before.Hero.hp == hp + g.Sum(x => x.Hp)),
            $"{when}: after {what} and the purchases its gold shows ({string.Join(" or ", paid.Select(g => g.Count == 0 ? "none" : string.Join(", ", g.Select(x => x.Name))))}) " +
            $"the hit points went from {before.Hero.hp} to {now.Hero.hp}, not by {string.Join(" or ", paid.Select(g => hp + g.Sum(x => x.Hp)))}");
    }
}
