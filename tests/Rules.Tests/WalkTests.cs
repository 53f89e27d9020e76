namespace Rules.Tests;

/// <summary>Taps and direction steps: the path request, the walk, and what the path map keeps for the rest of a visit.</summary>
public sealed class WalkTests
{
    [Fact]
    public void AWalkEntersOneCellAStepEachCostingStamina()
    {
        var s = Tower.Open("@ . . . U");
        var o = s.Tap(1, 4);
        var told = o.Telling();
        Assert.Equal([new Point(1, 2), new Point(1, 3), new Point(1, 4)], Assert.IsType<WalkStarted>(told[0]).Path);
        Assert.Equal([1, 1, 2, 2, 3, 3], told.Skip(1).Select(e => e.Step));
        Assert.Equal(new Moved(new Point(1, 3), new Point(1, 4)) { Step = 3 }, told[5]);
        Assert.Equal(new HeroChanged(HeroStat.Strength, -1) { Step = 3 }, told[6]);
        Assert.Equal(((1, 4), 47), (o.State.Cell(), o.State.Hero.Strength));
        // The old state is left as it was.
        Assert.Equal(((1, 1), 50), (s.Cell(), s.Hero.Strength));
    }

    [Theory]
    [InlineData(1, 1, 3, 3, "(2, 1) (3, 1) (3, 2) (3, 3)")]
    [InlineData(3, 3, 1, 1, "(3, 2) (3, 1) (2, 1) (1, 1)")]
    [InlineData(1, 1, 1, 1, "")]
    public void TheWalkFollowsThePathSearchsOrderOnAnOpenFloor(int fromRow, int fromColumn, int toRow, int toColumn, string walk)
    {
        var open = string.Join("\n", Enumerable.Repeat(string.Join(" ", Enumerable.Repeat(".", 11)), 11));
        var s = Tower.Open(h => (h.posX, h.posY) = (fromRow, fromColumn), open);
        var o = s.Tap(toRow, toColumn);
        Assert.Equal(walk, string.Join(" ", Assert.IsType<WalkStarted>(o.Telling()[0]).Path));
        Assert.Equal(50 - walk.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length / 2, o.State.Hero.Strength);
    }

    [Theory]
    [InlineData("@ . # .", 1, 4, GameRules.TipNoWay)]        // walled off
    [InlineData("@ # .", 1, 2, GameRules.TipNoWay)]          // a wall
    [InlineData("@ #/e .", 1, 2, GameRules.TipNoWay)]        // a wall hiding an enemy is still a wall
    [InlineData("@ . y", 1, 3, 4001)]                       // a door without its key
    [InlineData("@ . E", 1, 3, CombatRule.TipHpTooLow)]     // a battle the hero would not survive
    public void ATapThatCannotLeadAnywhereIsRefusedWithItsTipAndNoWalk(string map, int row, int column, int tip)
    {
        var s = Tower.Open(map);
        var o = s.Tap(row, column);
        Assert.Equal([new Refused(new Point(row, column), tip)], o.Telling());
        Assert.Equal((s.Hero, s.Position, s.Visit), (o.State.Hero, o.State.Position, o.State.Visit));
    }

    [Fact]
    public void WithoutAttackEnoughToWoundTheEnemyTheBattleIsRefusedFirstForThat()
    {
        var s = Tower.Open(h => h.attack = 2, "@ E");
        Assert.Equal([new Refused(new Point(1, 2), CombatRule.TipAttackTooLow)], s.Tap(1, 2).Telling());
    }

    [Fact]
    public void AStepOffTheFloorIsATapOnNoCell()
    {
        var s = Tower.Open("@ .");
        Assert.Equal([new Refused(null, GameRules.TipNoWay)], s.Step(-1, 0).Telling());
        // In the adjacency mode it hides the indicators, and the next tap only brings them back.
        var hidden = s.Step(0, -1, MoveMode.Adjacency).State;
        Assert.False(hidden.Visit.ShowingMoves);
        var shown = hidden.Step(0, 1, MoveMode.Adjacency);
        Assert.Equal((1, 1), shown.State.Cell());
        Assert.IsType<IndicatorsShown>(Assert.Single(shown.Events));
        Assert.Equal((1, 2), shown.State.Step(0, 1, MoveMode.Adjacency).State.Cell());
    }

    [Fact]
    public void TheAdjacencyModeMovesOnlyOntoAMarkedNeighbour()
    {
        var s = Tower.Open("@ . .\n. # .");
        Assert.Equal([new Point(1, 2), new Point(2, 1)], Assert.IsType<IndicatorsShown>(TowerRules.Apply(s, new ShowMoves()).Events[0]).Cells);
        var far = s.Tap(1, 3, MoveMode.Adjacency);
        Assert.Equal(((1, 1), false), (far.State.Cell(), far.State.Visit.ShowingMoves));
        var near = s.Tap(2, 1, MoveMode.Adjacency);
        Assert.Equal(((2, 1), 49), (near.State.Cell(), near.State.Hero.Strength));
        // A step in this mode asks for no path: the cell it entered is no more walkable than before.
        Assert.Equal(s.Visit.PathMap, near.State.Visit.PathMap);
    }

    [Fact]
    public void StaminaSpentInMidWalkOpensTheDefeatWindowAndTheWalkGoesOn()
    {
        var s = Tower.Open(h => h.strength = 2, "@ . . . .");
        var o = s.Tap(1, 5);
        Assert.Equal([2, 3, 4], o.Events.OfType<Exhausted>().Select(e => e.Step));
        Assert.Equal(((1, 5), -2), (o.State.Cell(), o.State.Hero.Strength));
    }

    [Fact]
    public void TheMerchantOnceReachedStaysWalkableAndAWalkAcrossItOpensTheStoreAndGoesOn()
    {
        var s = Tower.Open("@ M .\n. . .");
        var visit = s.Tap(1, 2);
        Assert.Equal([new StoreOpened(new Point(1, 2)) { Step = 1 }], visit.Telling().Skip(1));
        Assert.Equal((1, 1), visit.State.Cell());
        var across = visit.State.Tap(1, 3);
        Assert.Equal([new Point(1, 2), new Point(1, 3)], Assert.IsType<WalkStarted>(across.Telling()[0]).Path);
        Assert.Contains(new StoreOpened(new Point(1, 2)) { Step = 1 }, across.Events);
        Assert.Equal(((1, 3), 49), (across.State.Cell(), across.State.Hero.Strength));
        // Before the merchant was reached the way went round him.
        Assert.Equal(4, Assert.IsType<WalkStarted>(s.Tap(1, 3).Telling()[0]).Path.Count);
    }

    [Fact]
    public void RubbleIsRefusedToAStepButAWalkCrossesItUntilTheFloorIsBuiltAgain()
    {
        var s = Tower.Open("@ p/x > U", "D <");
        var took = s.Tap(1, 2).State;
        Assert.Equal(((1, 2), new Cell(GameRules.Wall, 999, 0)), (took.Cell(), took.CellAt(1, 1)));
        var away = took.Tap(1, 3).State;
        Assert.Equal([new Refused(new Point(1, 2), GameRules.TipNoWay)], away.Step(0, -1).Telling());
        // Across: the rubble keeps the hero where he is, at no cost, and the next step moves him on.
        var back = away.Tap(1, 1);
        Assert.Equal(((1, 1), away.Hero.Strength - 1), (back.State.Cell(), back.State.Hero.Strength));

        // Up and down again: the floor is built afresh, and the rubble walls the hero off.
        var down = back.State.Tap(1, 4).Settled().Tap(1, 1).Settled();
        Assert.Equal((1, (1, 3)), (down.Floor, down.Cell()));
        Assert.Equal([new Refused(new Point(1, 1), GameRules.TipNoWay)], down.Tap(1, 1).Telling());
    }

    [Fact]
    public void AWalkAcrossAnEnemyItMayNotFightIsRefusedThereAndCarriesOnPastIt()
    {
        // The slime hides another: after the first battle the second stands on a cell the path map lets through.
        var s = Tower.Open(h => h.hp = 12, "@ e/e .");
        var first = s.Tap(1, 2).State;
        Assert.Equal((6, 7), (first.Hero.Hp, first.Hero.Gold));
        var aside = first.Tap(1, 3).State;
        var across = aside.Tap(1, 1);
        Assert.Contains(new Refused(new Point(1, 2), CombatRule.TipHpTooLow) { Step = 1 }, across.Events);
        Assert.Equal(((1, 1), new Cell(GameRules.EnemyCell, 3001, 0)), (across.State.Cell(), across.State.CellAt(1, 1)));
    }
}
