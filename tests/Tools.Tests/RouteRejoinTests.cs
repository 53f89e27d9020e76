using KVZ.Manager;
using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// The hint's route taken up again after the hero left it, on the shipped tower and the checker's
/// winning route: from a new game the route is followed some way, then left by an action of the kind
/// a player makes at random, and the route known must win again from there without a search. The
/// checker's route spends the hero's stamina to the last point in places, so these games give him 60
/// points more to walk back with.
/// </summary>
public sealed class RouteRejoinTests(ShippedTower tower) : IClassFixture<ShippedTower>
{
    private TowerState NewGame()
    {
        var config = TowerConfig.Parse(File.ReadAllText(tower.Path), [])!;
        config.Hero.strength += 60;
        return RandomPlay.Play(config, GameRules.TopFloor, 1, 0).First();
    }

    /// <summary>The route's states: the new game, then the game after each move.</summary>
    private static List<TowerState> Along(RoutePlan plan)
    {
        var states = new List<TowerState> { RoutePlan.Ready(plan.From) };
        foreach (var move in plan.Moves.SkipLast(1)) states.Add(RoutePlan.Play(states[^1], move)!.Value.State);
        return states;
    }

    private static int Target(RouteMove move) => move switch
    {
        StepMove s => GameRules.Index(s.Row, s.Column),
        TapMove t => GameRules.Index(t.Row, t.Column),
        _ => -1,
    };

    private static TowerOutcome Act(TowerState at, TowerAction action) => TowerRules.Apply(at, action);

    /// <summary>
    /// The first state of the route (from the tenth move on) where the action of this kind can be made
    /// other than the route makes it, and the game that action leads to.
    /// </summary>
    private static (int At, TowerState Now) Leave(RoutePlan plan, string leaving)
    {
        var along = Along(plan);
        for (int k = 10; k < along.Count; k++)
        {
            var at = along[k];
            int next = Target(plan.Moves[k]);
            var cells = at.Cells(at.Floor).ToArray();
            bool Stays(TowerOutcome o) => !o.Events.Any(e => e is Exhausted) && o.State.Hero.Strength > 0;
            switch (leaving)
            {
                case "a step aside":
                    foreach (int n in GameRules.Neighbours(at.Position))
                        if (n != next && cells[n].Type == GameRules.FloorCell && Act(at, new TapCell(n)) is var o && Stays(o) && o.State.Position == n)
                            return (k, o.State);
                    break;
                case "a pickup off the route":
                    for (int c = 0; c < cells.Length; c++)
                        if (c != next && cells[c].Type == GameRules.TreasureCell && Act(at, new TapCell(c)) is var o && Stays(o) && o.Events.Any(e => e is Took)
                            && plan.FollowedTo(o.State) == null)
                            return (k, o.State);
                    break;
                case "up the stairs before the floor is done":
                    // The route uses up more of this floor before it leaves it.
                    bool more = plan.Moves.Skip(k).TakeWhile(m => m.Floor == at.Floor).Select(Target).Any(t => t >= 0 && GameRules.IsClearable(cells[t].Type));
                    for (int c = 0; c < cells.Length && more; c++)
                        if (c != next && cells[c].Type == GameRules.StairsUp && Act(at, new TapCell(c)) is var o && Stays(o) && o.State.Floor == at.Floor + 1)
                            return (k, o.State);
                    break;
                case "back down the stairs on arrival":
                    if (at.Floor > 1 && along[k - 1].Floor == at.Floor - 1)
                        for (int c = 0; c < cells.Length; c++)
                            if (cells[c].Type == GameRules.StairsDown && Act(at, new TapCell(c)) is var o && Stays(o) && o.State.Floor == at.Floor - 1)
                                return (k, o.State);
                    break;
            }
        }
        throw new InvalidOperationException($"the route never allows {leaving}");
    }

    [Theory]
    [InlineData("a step aside")]
    [InlineData("a pickup off the route")]
    [InlineData("up the stairs before the floor is done")]
    [InlineData("back down the stairs on arrival")]
    public void A_route_left_by_an_action_is_taken_up_again_and_replays_to_the_top(string leaving)
    {
        var plan = new RoutePlan(NewGame(), tower.Report.Route!);
        var (at, now) = Leave(plan, leaving);

        Assert.Null(plan.FollowedTo(now));
        var rejoined = plan.RejoinedFrom(now);
        Assert.True(rejoined != null, $"no way back onto the route after {leaving} at move {at}");
        Assert.Same(now, rejoined!.From);
        Assert.True(RoutePlan.Wins(now, rejoined.Moves));
        // The check the floor screen runs gives it without a search.
        var answer = RouteCheck.Find(now, plan, CancellationToken.None);
        Assert.Equal(RouteSource.Rejoined, answer.Source);
        Assert.True(RoutePlan.Wins(now, answer.Route!.Moves));
        // Back up the stairs first, to the floor the route had not finished.
        if (leaving.StartsWith("up the stairs", StringComparison.Ordinal))
            Assert.Equal(now.Floor - 1, RoutePlan.Play(RoutePlan.Ready(now), rejoined.Moves[0])!.Value.State.Floor);
    }

    [Fact]
    public void Stepping_to_and_fro_beside_the_route_does_not_make_it_longer()
    {
        var plan = new RoutePlan(NewGame(), tower.Report.Route!);
        var (_, now) = Leave(plan, "a step aside");
        var known = plan.RejoinedFrom(now)!;
        int length = known.Moves.Count;
        for (int i = 0; i < 12; i++)
        {
            // Out and back again along the same two cells.
            var start = RoutePlan.Ready(known.From);
            int aside = GameRules.Neighbours(start.Position).First(n => start.Cells(start.Floor)[n].Type == GameRules.FloorCell && n != Target(known.Moves[0]));
            now = TowerRules.Apply(start, new TapCell(aside)).State;
            Assert.Null(known.FollowedTo(now));
            known = known.RejoinedFrom(now) ?? throw new InvalidOperationException($"lost after {i + 1} steps aside");
            Assert.True(known.Moves.Count <= length + 1, $"{known.Moves.Count} moves after {i + 1} steps aside, {length} at first");
        }
        Assert.True(RoutePlan.Wins(now, known.Moves));
    }
}
