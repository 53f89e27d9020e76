/*
 * Plays short runs on towers drawn as rows of text and checks what ReplayGame reports after each
 * move. Each test builds a TowerFixture, hands it to Play, then calls Step, Tap or Buy and
 * compares the outcome's kind and the hero's figures. Moves build on one another within a test, so
 * their order matters. Unless WithHero changes them, the hero starts with 50 strength, 100 hit
 * points, attack 10 and defence 5.
 */
using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// The checker's move-by-move game, played by the tower's rules: what each move does as the checker
/// tells it, the moves it refuses, and the run's end.
/// </summary>
public sealed class ReplayGameTests
{
    /// <summary>
    /// Without a given top, the tower's last floor is the top, so its U cell ends the run as a win
    /// instead of leading up.
    /// </summary>
    private static ReplayGame Play(TowerFixture tower, int? top = null) => new(tower.Config(), top ?? tower.FloorCount);

    [Fact]
    public void StairsCostStaminaAndPlaceTheHeroOnTheArrivalCells()
    {
        var play = Play(TowerFixture.Build(
            "@ > U",
            "D < . U"));

        // Strength goes from 50 to 49 here, then the stairs up take 4, leaving 45, and the stairs
        // down take 2, leaving 43. The hero lands beside the stairs, on the < cell going up and
        // the > cell coming down.
        play.Step(1, 2);
        Assert.Equal(StepKind.StairsUp, play.Step(1, 3).Kind);
        Assert.Equal((2, 1, 2, 45), (play.Floor, play.Row, play.Column, play.Hero.strength));

        Assert.Equal(StepKind.StairsDown, play.Step(1, 1).Kind);
        Assert.Equal((1, 1, 2, 43), (play.Floor, play.Row, play.Column, play.Hero.strength));
    }

    [Fact]
    public void TheTopFloorsStairsWinWithoutCost()
    {
        // The only floor is also the top, so the goal is reached with the hero still at (1,1) and
        // all 50 strength.
        var play = Play(TowerFixture.Build("@ U"));
        Assert.Equal(StepKind.Goal, play.Step(1, 2).Kind);
        Assert.True(play.Won);
        Assert.Equal((1, 1, 50), (play.Row, play.Column, play.Hero.strength));
    }

    /// <summary>
    /// Strength rows include the step: 50 - 1 + 25 = 74 for ap and 50 - 1 + 30 = 79 for bu. The
    /// other rows give the changed figure alone, such as attack 10 + 10 = 20.
    /// </summary>
    [Theory]
    [InlineData("ap", 74, "strength")]
    [InlineData("bu", 79, "strength")]
    [InlineData("is", 20, "attack")]
    [InlineData("sa", 8, "defend")]
    [InlineData("P", 600, "hp")]
    [InlineData("G", 1, "blueKey")]
    public void ATreasureGivesItsGainAndTheStepCostsOne(string token, int expected, string field)
    {
        var play = Play(TowerFixture.Build($"@ {token} U"));
        Assert.Equal(StepKind.Took, play.Step(1, 2).Kind);
        var hero = play.Hero;
        int value = field switch
        {
            "strength" => hero.strength, "attack" => hero.attack, "defend" => hero.defend, "hp" => hero.hp, _ => hero.blueKey,
        };
        Assert.Equal(expected, value);
        if (field != "strength") Assert.Equal(49, hero.strength);
        // CellAt takes a floor and a cell index from 0, unlike Step's row and column from 1, so
        // (1, 1) is row 1, column 2.
        Assert.Equal(GameRules.FloorCell, play.CellAt(1, 1).Type);
    }

    [Theory]
    [InlineData("y", StepKind.NoKey)]
    [InlineData("M", StepKind.Store)]
    [InlineData("e3", StepKind.Refused)]
    [InlineData("#/Y", StepKind.Blocked)]
    [InlineData("~", StepKind.Blocked)]
    public void SomeCellsKeepTheHeroWhereHeIsForFree(string token, StepKind kind)
    {
        // An enemy attack of 60 against defence 5 takes 55 a strike, and 30 hit points outlast the
        // hero's first four strikes of 7, so 100 hit points cannot last.
        var tower = TowerFixture.Build($"@ {token} U").WithEnemy(3003, hp: 30, attack: 60, defend: 3, gold: 3);
        var play = Play(tower);
        var outcome = play.Step(1, 2);
        Assert.Equal(kind, outcome.Kind);
        Assert.True(outcome.Stayed);
        Assert.Equal((1, 1, 50, 100), (play.Row, play.Column, play.Hero.strength, play.Hero.hp));
    }

    /// <summary>
    /// The hero must keep at least 1 hit point: 7 - 6 = 1 is fought, while 6 - 6 = 0 is refused and
    /// costs nothing.
    /// </summary>
    [Theory]
    [InlineData(7, true, 1)]
    [InlineData(6, false, 6)]
    public void ABattleIsAdmittedOnlyWhenTheHeroSurvivesIt(int hp, bool fought, int hpAfter)
    {
        // D_h = 10 - 3 = 7, three strikes; D_e = 8 - 5 = 3, two enemy strikes: the battle costs 6.
        var tower = TowerFixture.Build("@ e3 U").WithEnemy(3003, hp: 20, attack: 8, defend: 3, gold: 4).WithHero(hp: hp);
        var play = Play(tower);
        var outcome = play.Step(1, 2);
        Assert.Equal(fought ? StepKind.Fought : StepKind.Refused, outcome.Kind);
        Assert.Equal(hpAfter, play.Hero.hp);
        Assert.Equal(fought ? 4 : 0, play.Hero.money);
    }

    [Fact]
    public void AHiddenContentActsWhenItsCellIsEnteredAgain()
    {
        var tower = TowerFixture.Build("@ ru/e3 .").WithEnemy(3003, hp: 20, attack: 8, defend: 3, gold: 4);
        var play = Play(tower);
        play.Step(1, 2);
        // Taking the treasure uncovers the enemy under the hero, but no battle starts until he
        // steps off and comes back.
        Assert.Equal(13, play.Hero.attack);
        Assert.Equal((GameRules.EnemyCell, 3003), (play.CellAt(1, 1).Type, play.CellAt(1, 1).Id));

        Assert.Equal(StepKind.Walked, play.Step(1, 3).Kind);
        Assert.Equal(StepKind.Fought, play.Step(1, 2).Kind);
        Assert.Equal(4, play.Hero.money);
        Assert.Equal(GameRules.FloorCell, play.CellAt(1, 1).Type);
    }

    [Fact]
    public void RubbleRefusesAStepOntoItButAWalkCrossesItForTheRestOfTheVisit()
    {
        // Taking p uncovers x at (1,2). The two steps bring strength to 48, and the blocked step
        // back leaves it there.
        var play = Play(TowerFixture.Build("@ p/x . U"));
        play.Step(1, 2);
        Assert.Equal(StepKind.Walked, play.Step(1, 3).Kind);
        Assert.Equal(StepKind.Blocked, play.Step(1, 2).Kind);
        Assert.Equal((1, 3, 48), (play.Row, play.Column, play.Hero.strength));

        // A tap beyond it walks across: the rubble keeps the hero in place for free, the next step moves him on.
        Assert.Equal(StepKind.Walked, play.Tap(1, 1).Kind);
        // Two cells are crossed for 1 strength, 48 to 47, because the rubble itself is free.
        Assert.Equal((1, 1, 47), (play.Row, play.Column, play.Hero.strength));
    }

    [Fact]
    public void TheMerchantOnceReachedIsWalkedAcross()
    {
        var play = Play(TowerFixture.Build("@ M . U"));
        // The corridor is one row high, so the merchant's cell is the only way through.
        Assert.Equal(StepKind.Blocked, play.Tap(1, 3).Kind);   // no way round the merchant yet
        Assert.Equal(StepKind.Store, play.Step(1, 2).Kind);
        var outcome = play.Tap(1, 3);
        Assert.Equal((StepKind.Walked, "visit the merchant at (1,2), walk to (1,3)"), (outcome.Kind, outcome.Text));
        // The visit is free and only the step to (1,3) is paid: 50 - 1 = 49.
        Assert.Equal((1, 3, 49), (play.Row, play.Column, play.Hero.strength));
    }

    [Fact]
    public void TheRunIsLostWhenStaminaReachesZero()
    {
        // Two steps use up 2 strength. At 1 the run goes on, at 0 it is lost, and a further Step
        // throws instead of returning an outcome.
        var play = Play(TowerFixture.Build("@ . . U").WithHero(strength: 2));
        play.Step(1, 2);
        Assert.False(play.Lost);
        play.Step(1, 3);
        Assert.True(play.Lost);
        Assert.Throws<InvalidOperationException>(() => play.Step(1, 4));
    }

    [Fact]
    public void TheStoreSellsOnlyWhatTheGoldPays()
    {
        // Ruby and apple together use up exactly 25 gold. The sapphire is refused in between and
        // must leave both gold and defence untouched, or the apple could not be paid.
        var play = Play(TowerFixture.Build("@ U").WithHero(money: 25));
        Assert.True(play.Buy(StoreGood.Ruby));
        Assert.False(play.Buy(StoreGood.Sapphire));
        Assert.True(play.Buy(StoreGood.Apple));
        Assert.Equal((13, 5, 75, 100), (play.Hero.attack, play.Hero.defend, play.Hero.strength, play.Hero.hp));
        Assert.Equal(0, play.Hero.money);
        Assert.False(play.Buy(StoreGood.Potion));
    }

    [Fact]
    public void OnlyNeighboursCanBeEntered()
    {
        var play = Play(TowerFixture.Build("@ . . U"));
        // Column 3 is two cells away, and row 0 lies outside the floor though next to row 1. Both
        // are caller errors and throw, unlike a blocked neighbour, which returns an outcome.
        Assert.Throws<ArgumentException>(() => play.Step(1, 3));
        Assert.Throws<ArgumentException>(() => play.Step(0, 1));
    }
}
