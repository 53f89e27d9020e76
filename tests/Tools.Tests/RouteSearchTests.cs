using TowerChecker;

namespace Tools.Tests;

/// <summary>
/// Small towers that each need one piece of play to be won: shopping, a hidden key, the right order,
/// a trip back down, the right door. The route must be found and must replay to the goal.
/// </summary>
public sealed class RouteSearchTests
{
    /// <summary>
    /// Errors are asserted first, so a failure shows them directly. Warnings do not matter here.
    /// </summary>
    private static ReplayResult Won(TowerFixture tower)
    {
        var report = tower.Check();
        Assert.Empty(report.Errors);
        Assert.True(report.Passed, string.Join("; ", report.Problems));
        return report.Replay!;
    }

    /// <summary>
    /// Row and Column are the cell the hero steps to, not the one he leaves. Purchases are dropped,
    /// so positions in this list are not positions in the route.
    /// </summary>
    private static List<(int Floor, int Row, int Column, StepKind? Kind)> Steps(ReplayResult replay) =>
        replay.Moves.Where(m => m.Move is StepMove)
            .Select(m => (m.Move.Floor, ((StepMove)m.Move).Row, ((StepMove)m.Move).Column, m.Kind)).ToList();

    private static List<string> Buys(ReplayResult replay) =>
        replay.Moves.Where(m => m.Move is BuyMove).Select(m => ((BuyMove)m.Move).Good.Button).ToList();

    [Fact]
    public void GoldFromOneBattleBuysTheRubyTheNextNeeds()
    {
        // The Giant Slime's defence equals the hero's attack: no damage without a ruby.
        var tower = TowerFixture.Build("@ e3 e6 U")
            .WithEnemy(3003, hp: 10, attack: 5, defend: 0, gold: 15)
            .WithEnemy(3006, hp: 9, attack: 5, defend: 10, gold: 0);
        var replay = Won(tower);
        Assert.Equal(["RubyButton"], Buys(replay));
        Assert.Equal(13, replay.Hero.attack);
    }

    [Fact]
    public void ApplesAreBoughtWhenTheWalkIsLongerThanTheStamina()
    {
        // Eight cells lie between the hero and the stairs, more than 5 points of stamina can
        // cover. The Slime's gold is the only income.
        var tower = TowerFixture.Build("@ e3 . . . . . . . U")
            .WithEnemy(3003, hp: 10, attack: 5, defend: 0, gold: 10)
            .WithHero(strength: 5);
        var replay = Won(tower);
        Assert.Equal(["AppleButton"], Buys(replay));
    }

    [Fact]
    public void ASapphireIsBoughtWhenItSavesMoreThanAPotionGives()
    {
        // 80 strikes of 4 cost 316 hit points; with a sapphire, strikes of 1 cost 79. Gold buys one good.
        var tower = TowerFixture.Build("@ e3 e4 U")
            .WithEnemy(3003, hp: 10, attack: 5, defend: 0, gold: 15)
            .WithEnemy(3004, hp: 800, attack: 9, defend: 0, gold: 0);
        // The hero strikes first, so 800 hit points at 10 a strike mean 80 strikes but 79 in
        // return. A potion would give 200 hit points against 316 lost, and a ruby 62 strikes with
        // 61 × 4 = 244 lost against 100, so only the sapphire wins.
        var replay = Won(tower);
        Assert.Equal(["SapphireButton"], Buys(replay));
        Assert.Equal(100 - 79, replay.Hero.hp);
    }

    [Fact]
    public void FoodCanBeReachedWithTheLastPointOfStamina()
    {
        var replay = Won(TowerFixture.Build("@ . ap . . U").WithHero(strength: 2));
        Assert.Empty(Buys(replay));
        // One point for the floor cell, one for the apple's cell, which gives 25, and two for the
        // cells after it. The step onto the goal is not charged.
        Assert.Equal(2 - 1 + 25 - 1 - 2, replay.Hero.strength);
    }

    [Fact]
    public void PotionsAreBoughtWhenABattleNeedsMoreHitPoints()
    {
        // The Piranha costs 36 hit points; the hero has 30 after the Slime.
        var tower = TowerFixture.Build("@ e3 e4 U")
            .WithEnemy(3003, hp: 10, attack: 5, defend: 0, gold: 10)
            .WithEnemy(3004, hp: 40, attack: 17, defend: 0, gold: 0)
            .WithHero(hp: 30);
        // Four strikes of 10 beat the Piranha's 40 hit points; it answers three times with 17 - 5
        // = 12, which makes 36.
        var replay = Won(tower);
        Assert.Equal(["PotionButton"], Buys(replay));
        Assert.Equal(30 + 100 - 36, replay.Hero.hp);
    }

    /// <summary>
    /// The fight leaves the hero standing on (1,2), where the key then appears. He gets it only by
    /// entering the cell anew, hence the step back to (1,1).
    /// </summary>
    [Fact]
    public void AKeyLeftByAnEnemyIsPickedUpBySteppingOffAndBack()
    {
        var tower = TowerFixture.Build("@ e3/Y y U").WithEnemy(3003, hp: 10, attack: 5, defend: 0, gold: 0);
        var steps = Steps(Won(tower));
        Assert.Equal(
            [(1, 1, 2, StepKind.Fought), (1, 1, 1, StepKind.Walked), (1, 1, 2, StepKind.Took), (1, 1, 3, StepKind.Opened), (1, 1, 4, StepKind.Goal)],
            steps);
    }

    [Fact]
    public void AWalkCrossesTheRubbleARubyLeavesToTheKeyBehindIt()
    {
        // The ruby turns to rubble under the hero; the key lies beyond, the door the other way. A
        // direction step onto rubble is refused, but a tap's walk crosses it for the rest of the visit.
        var tower = TowerFixture.Build("Y ru/x @ e6 y U").WithEnemy(3006, hp: 30, attack: 9, defend: 10, gold: 0);
        var replay = Won(tower);
        var moves = replay.Moves.Select(m => m.Move).ToList();
        int ruby = moves.FindIndex(m => m is StepMove { Row: 1, Column: 2 });
        int key = moves.FindIndex(m => m is StepMove { Row: 1, Column: 1 });
        Assert.InRange(ruby, 0, key - 1);
        Assert.Contains(moves.Skip(key), m => m is TapMove { Row: 1, Column: 3 } or TapMove { Row: 1, Column: 4 });
    }

    [Fact]
    public void AWalkCrossesTheMerchantOnceAStepHasReachedHim()
    {
        // The merchant stands in the only way to the stairs: the first tap reaches him, the next walks across.
        var replay = Won(TowerFixture.Build("@ M U"));
        Assert.Equal([new TapMove(1, 1, 2), new TapMove(1, 1, 3)], replay.Moves.Select(m => m.Move));
        Assert.Equal(StepKind.Goal, replay.Moves[^1].Kind);
    }

    [Fact]
    public void TheHeroGoesBackDownForAKeyTheUpperFloorNeeds()
    {
        var tower = TowerFixture.Build(
            """
            @ . > U
            y # # #
            G
            """,
            "D < Y g U");
        // The forced order is: up, yellow key, down, door at (2,1), green key at (3,1), up, green
        // door. That makes two climbs by stairs; the last step counts as Goal, not StairsUp.
        var steps = Steps(Won(tower));
        Assert.Contains(steps, s => s.Kind == StepKind.StairsDown);
        Assert.Equal(2, steps.Count(s => s.Kind == StepKind.StairsUp));
        Assert.Contains(steps, s => s is { Floor: 1, Row: 3, Column: 1, Kind: StepKind.Took });
    }

    [Fact]
    public void TheOnlyKeyGoesToTheDoorThatLeadsOn()
    {
        // The left door guards a sword; opening it leaves no key for the door to the stairs.
        var tower = TowerFixture.Build("is y @ Y y U");
        var steps = Steps(Won(tower));
        Assert.DoesNotContain(steps, s => (s.Row, s.Column) == (1, 2));
        Assert.Contains(steps, s => s is { Row: 1, Column: 5, Kind: StepKind.Opened });
    }

    [Fact]
    public void AnUnwinnableTowerIsSearchedToTheEnd()
    {
        // One key for two doors in a row. Exhausted shows that the search ran out of
        // possibilities, with the Slime's 10 gold to spend as well, and did not merely give up.
        var tower = TowerFixture.Build("@ Y y e3 y U").WithEnemy(3003, hp: 10, attack: 5, defend: 0, gold: 10);
        var report = tower.Check();
        Assert.True(report.Search!.Exhausted);
        Assert.False(report.Search.Found);
        var error = Assert.Single(report.Errors);
        Assert.Contains("no winning route", error.Message);
    }

    [Fact]
    public void AFailedClimbSaysWhereItGotStuck()
    {
        // Floor 1 is easy; the Piranha in front of floor 2's stairs cannot be beaten.
        var report = TowerFixture.Build("@ Y y > U", "D < p e4 U")
            .WithEnemy(3004, hp: 100, attack: 90, defend: 0, gold: 0)
            .Check();
        var error = Assert.Single(report.Errors);
        Assert.Contains("got stuck on floor 2", error.Message);
        var lines = ReportText.Lines(report, "fixture");
        // The first state is the arrival on floor 2; the second is one step later, with the
        // potion's 100 hit points added and one stamina less. The Piranha would need ten strikes
        // and answer nine times with 85, so even 200 is too little.
        Assert.Contains("  on floor 2 with hp 100, attack 10, defend 5, gold 0, stamina 43, keys 0/0/0", lines);
        Assert.Contains("  and got stuck on floor 2 with hp 200, attack 10, defend 5, gold 0, stamina 42, keys 0/0/0", lines);
    }

    [Fact]
    public void TheWrittenRouteReadsBackAndReplaysToTheSameEnd()
    {
        var report = TowerFixture.Build(
                "@ e3 Y y > U",
                "D < ru/e4 sa U")
            .WithEnemy(3003, hp: 10, attack: 8, defend: 0, gold: 20)
            .Check();
        Assert.True(report.Passed);
        string json = RouteJson.Write(report);
        var moves = RouteJson.Read(json);
        Assert.Equal(report.Route, moves);
        // Replays the moves read back from the text, not those in the report, so the JSON alone
        // must carry the whole route.
        var replay = RouteReplay.Run(report.Config!, report.TopFloor, moves);
        Assert.True(replay.Won, replay.Failure);
        Assert.Equal(TowerCheck.Describe(report.Replay!.Hero), TowerCheck.Describe(replay.Hero));
    }

    [Fact]
    public void AReplayStopsAtTheFirstMoveTheGameWouldNotMake()
    {
        // One configuration serves all the replays below. Each has to start with the hero at
        // (1,1), or the winning route at the end would fail after the runs before it.
        var config = TowerFixture.Build("@ . U").Config();
        Assert.Contains("not a neighbour", RouteReplay.Run(config, 1, [new StepMove(1, 1, 3)]).Failure);
        Assert.Contains("meant for floor 2", RouteReplay.Run(config, 1, [new StepMove(2, 1, 2)]).Failure);
        Assert.Contains("too little for a Ruby", RouteReplay.Run(config, 1, [new BuyMove(1, StoreGood.Ruby)]).Failure);
        Assert.Contains("ends before", RouteReplay.Run(config, 1, [new StepMove(1, 1, 2)]).Failure);
        Assert.True(RouteReplay.Run(config, 1, [new StepMove(1, 1, 2), new StepMove(1, 1, 3)]).Won);
    }
}
