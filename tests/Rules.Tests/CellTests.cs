/*
 * Checks the rules of the tower on small floors written as text, without running the game.
 * Tower.Open builds a state from one string per floor, with "@" as the hero's cell, and a tap,
 * step or purchase returns an outcome holding the new state and the events that tell of it. Tests
 * compare those events in order and then read the state; longer ones go on from the outcome's
 * State. Points count rows and columns from 1, while cell indices count from 0. The hero starts
 * with 50 stamina unless a test sets it.
 */
namespace Rules.Tests;

/// <summary>What entering each kind of cell does, the stairs, and the store.</summary>
public sealed class CellTests
{
    /// <summary>
    /// An effect of 0 in a row means that no EffectShown event may follow, as with the three keys.
    /// </summary>
    [Theory]
    [InlineData("Y", HeroStat.YellowKey, 1, 0)]
    [InlineData("G", HeroStat.BlueKey, 1, 0)]
    [InlineData("R", HeroStat.RedKey, 1, 0)]
    [InlineData("a", HeroStat.Attack, 10, 12)]
    [InlineData("s", HeroStat.Defend, 10, 11)]
    [InlineData("p", HeroStat.Hp, 100, 14)]
    [InlineData("f", HeroStat.Strength, 25, 13)]
    public void ATreasureGivesItsGainThenItsMessageThenTheHeroStepsOntoTheClearedCell(string token, HeroStat stat, int gain, int effect)
    {
        var o = Tower.Open($"@ {token}").Tap(1, 2);
        // The first event told is left out of the comparison; the gain then stands at index 0 and
        // Took at index 1.
        var told = o.Telling().Skip(1).ToList();
        // The id is read from the event, so the rows need not name it; the type and the message
        // are then checked against that id.
        var id = Assert.IsType<Took>(told[1]).TreasureId;
        var expected = new List<TowerEvent>
        {
            new HeroChanged(stat, gain), new Took(new Point(1, 2), id, o.State.Tables.Treasure(id).type), new Tip(id),
            new Cleared(new Point(1, 2), Cell.Floor), new Moved(new Point(1, 1), new Point(1, 2)), new HeroChanged(HeroStat.Strength, -1),
        };
        if (effect != 0) expected.Add(new EffectShown(new Point(1, 2), effect));
        // Setting Step to 0 on both sides leaves the kind, values and order of the events to be
        // compared, but not their step numbers.
        Assert.Equal(expected, told.Select(e => e with { Step = 0 }));
    }

    /// <summary>
    /// The sum is 1 + 25 - 1 = 25. If the step were paid first, stamina would touch 0 and the hero
    /// could be exhausted before eating.
    /// </summary>
    [Fact]
    public void FoodAtStaminaOneFeedsBeforeTheStepIsPaid()
    {
        var o = Tower.Open(h => h.strength = 1, "@ f").Tap(1, 2);
        Assert.Equal(25, o.State.Hero.Strength);
        Assert.DoesNotContain(o.Events, e => e is Exhausted);
    }

    [Fact]
    public void ADoorTakesAKeyOfItsColourAndTheHeroStepsIn()
    {
        var o = Tower.Open(h => h.yellowKey = 1, "@ y").Tap(1, 2);
        Assert.Equal(
            [new Opened(new Point(1, 2), 4001, 1), new HeroChanged(HeroStat.YellowKey, -1), new Cleared(new Point(1, 2), Cell.Floor),
             new Moved(new Point(1, 1), new Point(1, 2)), new HeroChanged(HeroStat.Strength, -1)],
            o.Telling().Skip(1).Select(e => e with { Step = 0 }));
        // The one key is spent, and the step into the doorway costs 1 of 50 stamina.
        Assert.Equal((0, 49), (o.State.Hero.YellowKeys, o.State.Hero.Strength));
    }

    /// <summary>
    /// Hit points must exceed the cost: 7 against 6 leaves 1 and is fought, while 6 against 6 would
    /// leave 0 and is refused.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(6, false)]
    public void ABattleIsAdmittedOnlyWhenTheHeroSurvivesItAndTheStateHoldsItsOutcomeAtOnce(int hp, bool fought)
    {
        // D_h = 10 - 3 = 7, three strikes; D_e = 8 - 5 = 3, two enemy strikes: the battle costs 6.
        var o = Tower.Open(h => h.hp = hp, "@ e").Tap(1, 2);
        if (!fought)
        {
            // A refusal is all that is told, so no leading event is skipped here.
            Assert.Equal([new Refused(new Point(1, 2), CombatRule.TipHpTooLow)], o.Telling());
            return;
        }
        Assert.Equal(
            [new EnemyMet(new Point(1, 2)), new Tip(3001), new BattleBegun(new Point(1, 2), new Cell(GameRules.EnemyCell, 3001, 0), 3001, 6, 7),
             new Cleared(new Point(1, 2), Cell.Floor), new Moved(new Point(1, 1), new Point(1, 2)), new HeroChanged(HeroStat.Strength, -1)],
            o.Telling().Skip(1).Select(e => e with { Step = 0 }));
        // The state already holds the end of the battle: 7 - 6 = 1 hit point, the gold and the new
        // cell.
        Assert.Equal((1, 7, (1, 2)), (o.State.Hero.Hp, o.State.Hero.Gold, o.State.Cell()));
    }

    /// <summary>
    /// "a/Y" puts a key beneath the attack treasure. Taking the treasure raises attack from 10 to
    /// 20 and leaves the key lying in the cell, but the hero does not pick it up while standing
    /// there.
    /// </summary>
    [Fact]
    public void AClearedCellUncoversItsHiddenContentWhichActsWhenEnteredAgain()
    {
        var took = Tower.Open("@ a/Y .").Tap(1, 2).State;
        // CellAt takes the floor and an index from 0, so (1, 1) is row 1, column 2 of floor 1.
        Assert.Equal((20, new Cell(GameRules.TreasureCell, 2001, 0)), (took.Hero.Attack, took.CellAt(1, 1)));
        // The hero has to leave the cell and come back one column to the left before the key
        // counts.
        var again = took.Tap(1, 3).State.Step(0, -1).State;
        Assert.Equal((1, Cell.Floor), (again.Hero.YellowKeys, again.CellAt(1, 1)));
    }

    [Fact]
    public void TheStairsChangeFloorPlacingTheHeroByTheWayHeCameAndCostTheirOwnStamina()
    {
        // Three floors, lowest first. On the second, "<" in column 3 marks the start, where a hero
        // coming up is placed.
        var s = Tower.Open("> @ U", "D . < U", "D .");
        var up = s.Tap(1, 3);
        Assert.Equal([new FloorChanged(1, 2, 1) { Step = 1 }, new FloorBuilt(2, new Point(1, 3), up.State.Visit.PathMap, up.State.Visit.StepMap) { Step = 1 },
                      new HeroChanged(HeroStat.Strength, -4) { Step = 1 }],
            up.Telling().Skip(1));
        Assert.Equal(2, up.State.Visit.PathMap.Count);   // the new floor's two floor cells
        // Stamina is 50 - 4 = 46, and the arrival value is back at 0 once the hero is placed.
        Assert.Equal((2, (1, 3), 46, 2, 0), (up.State.Floor, up.State.Cell(), up.State.Hero.Strength, up.State.HighestFloor, up.State.Arrival));
        Assert.True(up.State.Visit.MovesPending);

        // The climb leaves moves pending, so the state is settled before the next tap. The way
        // down takes 3 more, 46 to 43, for the cell walked over and the stairs together, and ends
        // on the ">" of floor 1.
        var down = up.Settled().Tap(1, 1).Settled();
        Assert.Equal((1, (1, 1), 43), (down.Floor, down.Cell(), down.Hero.Strength));
        // Below floor 1 there is no floor: those stairs do nothing at all.
        Assert.Equal([], Tower.Open("D @").Tap(1, 1).Telling().Skip(1));
    }

    [Theory]
    [InlineData(1, 1, 2)]    // up the stairs: the floor's start
    [InlineData(-1, 1, 4)]   // down them: its end
    [InlineData(7, 1, 4)]    // any other value but 0 counts as from above
    [InlineData(0, 1, 3)]    // neither: the hero's own cell
    public void TheBuildPlacesTheHeroByTheWayHeArrived(int arrival, int row, int column)
    {
        var open = Tower.Open(". < @ >");
        // The record repeats the opened floor's cells and sets start and end as indices from 0: 1
        // is column 2 and 3 is column 4. The hero's own cell is column 3, so the three placements
        // can be told apart.
        var records = new List<Checkpoint> { new() { id = 1, startIndex = 1, endIndex = 3, gridInfo = [.. open.Cells(1).ToArray().Select(c => c.ToGridItem())] } };
        var tables = new TowerTables(open.Tables.Enemies, open.Tables.Treasures, open.Tables.Doors, records);
        var state = TowerState.Open(tables, open.HeroRecord(new User()), records, 1, arrival);
        // Whatever value came in, the arrival reads 0 after the build.
        Assert.Equal(((row, column), 0), (state.Cell(), state.Arrival));
    }

    /// <summary>
    /// A tower of one floor makes floor 1 the top, so the stairs up only report it: the hero stays
    /// in his cell with all 50 stamina.
    /// </summary>
    [Fact]
    public void TheTopFloorsStairsEndTheClimbAndCostNothing()
    {
        var o = Tower.Open("@ U").Tap(1, 2);
        Assert.Equal([new TopReached(new Point(1, 2)) { Step = 1 }], o.Telling().Skip(1));
        Assert.Equal(((1, 1), 50), (o.State.Cell(), o.State.Hero.Strength));
    }

    /// <summary>
    /// Gold equal to the price is enough: the Sapphire is refused at 14 and sold at 15, leaving 0.
    /// The Apple takes 10 of 14.
    /// </summary>
    [Theory]
    [InlineData(14, "Sapphire", false, 14)]
    [InlineData(14, "Apple", true, 4)]
    [InlineData(15, "Sapphire", true, 0)]
    public void TheStoreSellsOnlyWhatTheGoldPays(int gold, string name, bool sold, int left)
    {
        var good = StoreGood.All.Single(g => g.Name == name);
        var o = Tower.Open(h => h.money = gold, "@").Buy(good);
        Assert.Equal(left, o.State.Hero.Gold);
        if (!sold)
        {
            Assert.Equal([new BuyRefused(good)], o.Events);
            return;
        }
        // Covers goods that raise defence or stamina, as the rows use; a row with another kind of
        // good needs its own gain here.
        var gain = good.Defend != 0 ? new HeroChanged(HeroStat.Defend, good.Defend) : new HeroChanged(HeroStat.Strength, good.Strength);
        // The gold is taken before the good is given, and the message comes last.
        Assert.Equal([new HeroChanged(HeroStat.Gold, -good.Price), new Bought(good), gain, new Tip(good.Message)], o.Events);
    }

    /// <summary>
    /// The reward is 15 gold: 20 becomes 35.
    /// </summary>
    [Fact]
    public void TheRewardedAdvertisementPaysItsGold()
    {
        var o = TowerRules.Apply(Tower.Open(h => h.money = 20, "@"), new RewardedGold());
        Assert.Equal(35, o.State.Hero.Gold);
    }

    /// <summary>
    /// One below the maximum plus 15 would wrap to a negative number in plain int arithmetic; the
    /// counter stays at int.MaxValue instead.
    /// </summary>
    [Fact]
    public void ACounterStopsAtTheEndOfItsRange()
    {
        var o = TowerRules.Apply(Tower.Open(h => h.money = int.MaxValue - 1, "@"), new RewardedGold());
        Assert.Equal(int.MaxValue, o.State.Hero.Gold);
    }

    /// <summary>
    /// Values the state plays with come from the state: attack 10 + 10, the key spent, column 3,
    /// and 50 - 2 = 48 stamina. The id and name are carried over from the record passed in.
    /// </summary>
    [Fact]
    public void TheStateWritesBackIntoTheRecords()
    {
        var s = Tower.Open(h => h.yellowKey = 1, "@ y a").Tap(1, 2).State.Tap(1, 3).State;
        var like = new User { id = 7, name = "Brave" };
        var hero = s.HeroRecord(like);
        Assert.Equal((7, "Brave", 20, 0, 1, 3, 48), (hero.id, hero.name, hero.attack, hero.yellowKey, hero.posX, hero.posY, hero.strength));
    }
}
