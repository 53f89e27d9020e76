/*
 * Drives the headless game and TowerRules with one seeded stream of random actions and stops at
 * the first difference. An Agreement copies the hero and floors, builds the rules' tables and
 * state from the copies and opens floor 1 on both sides. It then loops: Choose draws an action,
 * PlayInGame taps it through the windows until the game is quiet, TowerRules.Apply computes the
 * next state, and Compare holds the two together. A defeat sends both sides through Restart. The
 * towers are the shipped one and small ones from RandomTower.
 */
using Ad.Tool;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Rules;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;
using static KvzTower.TestKit.TestWorld;

namespace Game.Tests.Play;

/// <summary>
/// Seeded random play through the real headless game and through the tower's rules side by side:
/// after every action the hero, the floors, the floor and cell, the path map, the indicators and
/// what happened on the way (the log's lines, the battles, the stores, the defeat) must be the same.
/// </summary>
public sealed class RulesAgreementTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// Play returns one count per action, so a disagreement shows up as an assertion thrown inside
    /// it, with the action's number, and not as a wrong total here.
    /// </summary>
    [Fact]
    public void TheGameAndTheRulesAgreeOnTheShippedTower()
    {
        using var play = TestWorld.Build().Shipped().WithAds().WithProgress().Start();
        Assert.Equal(3000, new Agreement(play, seed: 25).Play(3000));
    }

    /// <summary>
    /// The seed is used twice, in separate Random objects: one builds the tower, the other picks
    /// the actions. A change to the tower's draws therefore leaves the action rolls as they were.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void TheGameAndTheRulesAgreeOnRandomSmallTowers(int seed)
    {
        using var play = TestWorld.Build().Tower(RandomTower(new Random(seed))).ShippedResources().WithAds().WithProgress().Start();
        Assert.Equal(500, new Agreement(play, seed).Play(500));
    }

    /// <summary>
    /// Two or three floors of random cells around the stairs: walls, floor, keys, doors, gems, potions,
    /// food, enemies that are easy, hard or out of reach, the merchant, inert cells, and hidden
    /// contents (rubble among them), with a hero of random numbers.
    /// </summary>
    private static TowerConfig RandomTower(Random rng)
    {
        // The small configuration supplies what is not replaced below; its floors, hero, enemies,
        // treasures and doors all give way to random ones. The order of the rng calls is part of a
        // seed's meaning: an added or moved draw changes everything after it.
        var config = TowerConfig.Small();
        config.checkpointInfo.data.Clear();
        // The upper bound is exclusive, so this gives 2 or 3 floors. Entries repeated in the list
        // below weight the draw: plain floor fills 5 of its 24 places.
        int floors = rng.Next(2, 4);
        (int Type, int Id)[] contents =
        [
            (0, 1), (0, 1), (1, 0), (1, 0), (1, 0), (1, 0), (1, 0), (2, 2001), (2, 2002), (2, 2003), (4, 4001), (4, 4002),
            (4, 4003), (2, 2004), (2, 2005), (2, 2014), (2, 2007), (2, 2010), (2, 2020), (3, 3001), (3, 3002), (3, 3003),
            (5, 0), (7, 7),
        ];
        // Four of the ten entries are 0, so a key, enemy or door cell hides nothing in 4 cases out
        // of 10. 999 is in none of the enemy, treasure or door lists filled below, which tests
        // hidden contents without a record.
        int[] hidden = [0, 0, 0, 0, 2001, 2014, 3001, 3003, 999, 4001];
        for (int id = 1; id <= floors; id++)
        {
            // Both arrival cells are drawn freely and may be the same one; the loop that turns
            // them into floor then just writes that cell twice.
            var f = TowerConfig.EmptyFloor(id, startIndex: rng.Next(121), endIndex: rng.Next(121));
            for (int i = 0; i < 121; i++)
            {
                var (type, cellId) = contents[rng.Next(contents.Length)];
                // Types 2, 3 and 4 draw from the hidden list; a type 0 cell hides enemy 3001 one
                // time in eight; the rest hide nothing.
                int hide = type is 2 or 3 or 4 ? hidden[rng.Next(hidden.Length)] : type == 0 && rng.Next(8) == 0 ? 3001 : 0;
                f.gridInfo[i] = new GridItem { type = type, id = cellId, hideID = hide };
            }
            // The arrival cells are floor, and the stairs lie somewhere else.
            foreach (int arrival in new[] { f.startIndex, f.endIndex }) f.gridInfo[arrival] = new GridItem { type = 1 };
            // Code 10 goes on each floor below the last, and on the last one half the time, so
            // that walking up from the top floor is tried too. Code 11 goes on each floor but the
            // first.
            PlaceStairs(rng, f, 10, id < floors || rng.Next(2) == 0);
            PlaceStairs(rng, f, 11, id > 1);
            config.checkpointInfo.data.Add(f);
        }
        // The hero must stand where floor 1 says he arrives. Positions count from 1 while the
        // index counts from 0: index 25 gives 25 / 11 + 1 = 3 for posX and 25 % 11 + 1 = 4 for
        // posY.
        var start = config.checkpointInfo.data[0].startIndex;
        config.userInfo = new User
        {
            id = 1, name = "Brave", hp = rng.Next(50, 400), attack = rng.Next(5, 20), defend = rng.Next(0, 12),
            money = rng.Next(0, 60), strength = rng.Next(15, 80), posX = start / 11 + 1, posY = start % 11 + 1,
            yellowKey = rng.Next(0, 3), blueKey = rng.Next(0, 2), redKey = rng.Next(0, 2),
        };
        // The ids here and in the two lists below must cover those used in contents and hidden,
        // apart from 999. Only the enemies' numbers are random; 3002, with 200 to 899 hp, is the
        // one meant to be too strong for most heroes.
        config.enemyInfo.Clear();
        config.enemyInfo.Add(new Enemy { id = 3001, name = "Green slime", hp = rng.Next(5, 40), attack = rng.Next(5, 25), defend = rng.Next(0, 8), gold = rng.Next(0, 20), icon = "3001" });
        config.enemyInfo.Add(new Enemy { id = 3002, name = "Red slime", hp = rng.Next(200, 900), attack = rng.Next(40, 120), defend = rng.Next(0, 30), gold = rng.Next(0, 20), icon = "3002" });
        config.enemyInfo.Add(new Enemy { id = 3003, name = "Bat", hp = rng.Next(10, 60), attack = rng.Next(8, 30), defend = rng.Next(2, 25), gold = rng.Next(5, 30), icon = "3003" });
        config.treasureInfo.Clear();
        config.treasureInfo.AddRange(
        [
            new Treasure { id = 2001, name = "Yellow Key", type = 1 }, new Treasure { id = 2002, name = "Green Key", type = 2 },
            new Treasure { id = 2003, name = "Red Key", type = 3 }, new Treasure { id = 2004, name = "Sapphire", type = 4, defend = 3 },
            new Treasure { id = 2005, name = "Ruby", type = 5, attack = 3 }, new Treasure { id = 2007, name = "Iron Sword", type = 7, attack = 10 },
            new Treasure { id = 2010, name = "Iron Shield", type = 8, defend = 10 }, new Treasure { id = 2014, name = "Small Potion", type = 6, hp = 100 },
            new Treasure { id = 2020, name = "Apple", type = 9, strength = 25 },
        ]);
        config.doorInfo.Clear();
        config.doorInfo.AddRange(
        [
            new Door { id = 4001, name = "Yellow Door", type = 1 }, new Door { id = 4002, name = "Green Door", type = 2 },
            new Door { id = 4003, name = "Red Door", type = 3 },
        ]);
        return config;
    }

    /// <summary>
    /// Draws again until the cell is neither arrival cell, which ends because at most two of the
    /// 121 are refused. Without a staircase to place it returns before drawing, so it uses up no
    /// random number.
    /// </summary>
    private static void PlaceStairs(Random rng, Checkpoint floor, int code, bool place)
    {
        if (!place) return;
        int at;
        do at = rng.Next(121); while (at == floor.startIndex || at == floor.endIndex);
        floor.gridInfo[at] = new GridItem { type = code, id = code };
    }

    /// <summary>One game and its rules, played side by side with the same random actions.</summary>
    private sealed class Agreement
    {
        private readonly TestWorld play;
        private readonly Random rng;
        private readonly TowerTables tables;
        /// <summary>
        /// The hero and floors as they were before play. Each Restart builds a new state from them,
        /// so they must stay unchanged through the whole run.
        /// </summary>
        private readonly User start;
        private readonly List<Checkpoint> startFloors;
        private TowerState state;
        /// <summary>
        /// The hero by the rules before the current action; LowStaminaSteps starts its running
        /// stamina from here.
        /// </summary>
        private HeroStats before;
        /// <summary>
        /// Only used in failure messages. It is still 0 during the constructor's comparison, so a
        /// failure at action 0 means the two sides differed before any play.
        /// </summary>
        private int actionNumber;

        /// <summary>
        /// The order matters: settings first, then the configuration, then the copies, and only
        /// then the floor is opened, since opening it may already change what the copies should
        /// hold.
        /// </summary>
        public Agreement(TestWorld play, int seed)
        {
            this.play = play;
            rng = new Random(seed);
            // Searches for the route warning run on threads of their own and write to the log whenever they end.
            GameSettings.Current.RouteWarnings = false;
            // As after buying the game without ads: the defeat's interstitial would cover a walk that goes on.
            AdManager.Instance.isClearAdInterstitial = 1;
            AdManager.Instance.isClearAdBanner = 1;
            var config = ConfigData.Instance;
            // Called ahead of reading enemyData, treasureData and doorData, which the tables below
            // take as not null; the returned lists are not needed.
            config.GetAllEnemyInfo();
            config.GetAllTreasureInfo();
            config.GetAllDoorInfo();
            start = Copy(Hero);
            startFloors = UserInfo.Instance.GetAllCheckpointInfo().Select(Copy).ToList();
            tables = new TowerTables(config.enemyData!.enemyDict, config.treasureData!.treasureDict, config.doorData!.doorDict, startFloors);
            play.OpenFloor(1);
            // The state starts on floor 1 and gets the same OpenFloor action the game has just
            // been through, then is settled, because the game has also had time to show its
            // indicators.
            state = Settle(TowerRules.Apply(TowerState.Of(tables, start, startFloors, 1), new OpenFloor()).State);
            Compare("the floor screen opened", []);
        }

        /// <summary>Plays this many random actions on both sides, comparing after each; returns how many it compared.</summary>
        public int Play(int actions)
        {
            int compared = 0;
            for (actionNumber = 1; actionNumber <= actions; actionNumber++)
            {
                // The choice looks at the rules' state only, which is as good as the game's
                // because the last comparison found them equal.
                var action = Choose();
                // The log must hold this action's lines alone, as Compare matches its whole text.
                FloorScreen.ClearTipText();
                before = state.Hero;
                var seen = PlayInGame(action);
                var outcome = TowerRules.Apply(state, action);
                state = Settle(outcome.State);
                Compare(action.ToString(), outcome.Events, seen);
                compared++;
                // The defeat is compared first and cleared afterwards; the next action could not
                // be tapped with the window still up.
                if (Windows.Get<PanelLose>()?.IsVisible() == true) Restart();
            }
            return compared;
        }

        private TowerAction Choose()
        {
            // One roll decides both kind and mode: 50 in 100 tap a cell, 30 a direction, 14 buy, 2
            // watch an ad for gold and 4 reopen the floor. Rolls ending in 0 use Adjacency, for
            // example 5 of the 50 cell taps and 3 of the 30 direction taps.
            int roll = rng.Next(100);
            var mode = roll % 10 == 0 ? MoveMode.Adjacency : MoveMode.Path;
            if (roll < 50) return new TapCell(NearCell(), mode);
            if (roll < 80)
            {
                var (x, y) = rng.Next(4) switch { 0 => (-1, 0), 1 => (1, 0), 2 => (0, -1), _ => (0, 1) };
                return new TapDirection(x, y, mode);
            }
            if (roll < 94) return new Purchase(StoreGood.All[rng.Next(StoreGood.All.Count)]);
            if (roll < 96) return new RewardedGold();
            return new OpenFloor();
        }

        // Mostly cells near the hero, where play happens, now and then anywhere, and the stairs and the
        // merchant more often than chance would pick them.
        private int NearCell()
        {
            // One pick in five is any cell. Of the others one in eight, or a tenth of all picks,
            // goes to stairs or a merchant, and falls through to a near cell when the floor has
            // none.
            if (rng.Next(5) == 0) return rng.Next(GameRules.CellCount);
            if (rng.Next(8) == 0)
            {
                var special = Enumerable.Range(0, GameRules.CellCount)
                    .Where(i => state.CellAt(state.Floor, i).Type is GameRules.StairsUp or GameRules.StairsDown or GameRules.Merchant).ToList();
                if (special.Count > 0) return special[rng.Next(special.Count)];
            }
            // The offset runs from -3 to 3 and is clamped to the map, so at an edge the edge
            // itself comes up more often: from row 1, the offsets -3 to 0 all give row 1.
            int row = Math.Clamp(GameRules.Row(state.Position) + rng.Next(-3, 4), 1, GameRules.Rows);
            int column = Math.Clamp(GameRules.Column(state.Position) + rng.Next(-3, 4), 1, GameRules.Columns);
            return GameRules.Index(row, column);
        }

        /// <summary>What the game was seen to do while it played the action to its end.</summary>
        private sealed record Seen(List<int> Battles, int Stores, bool Defeated);

        /// <summary>
        /// Performs the action by taps, then steps the game until it has come to rest, noting
        /// battles and stores on the way. Compare relies on that rest: the rules give the finished
        /// result at once.
        /// </summary>
        private Seen PlayInGame(TowerAction action)
        {
            var seen = new Seen([], 0, false);
            int stores = 0;
            switch (action)
            {
                case TapCell t:
                    // The game reads its walking mode from this preference, so it must be set
                    // before the tap to match the mode the rules are given.
                    PlayerPrefs.SetInt(PrefKeys.ISHAVEASTARSHOES, t.Mode == MoveMode.Path ? 1 : 0);
                    play.Host.Tap(CellPath(GameRules.Row(t.Index), GameRules.Column(t.Index)), Frame);
                    break;
                case TapDirection d:
                    PlayerPrefs.SetInt(PrefKeys.ISHAVEASTARSHOES, d.Mode == MoveMode.Path ? 1 : 0);
                    string button = (d.Rows, d.Columns) switch { (-1, 0) => "Up", (1, 0) => "Down", (0, -1) => "Left", _ => "Right" };
                    play.Host.Tap(FloorRoot + "/Bottom/Pad/" + button, Frame);
                    break;
                case Purchase p:
                    // The store is opened and closed within the action, so it is not counted in
                    // stores, which is for the merchant's alone.
                    play.Tap("PanelFight", "Bottom/Buttons/ShopButton");
                    play.Tap("PanelStore", "Bg/Goods/" + p.Good.Button);
                    play.Tap("PanelStore", "Bg/BackButton");
                    break;
                case RewardedGold:
                    play.Tap("PanelFight", "Bottom/Buttons/ShopButton");
                    play.Tap("PanelStore", "Bg/AddGoldButton");
                    // Waits 0.2 seconds beyond the reward time before closing the ad, so that the
                    // gold has been earned.
                    play.CloseFullScreenAd(after: TestWorld.Ads.RewardSeconds + 0.2f);
                    play.Tap("PanelStore", "Bg/BackButton");
                    break;
                case OpenFloor:
                    Windows.Close<PanelFight>(false);
                    Windows.Open<PanelFight>(false);
                    break;
            }
            // Put back after every action, so that an Adjacency tap does not carry its mode into
            // later ones.
            PlayerPrefs.SetInt(PrefKeys.ISHAVEASTARSHOES, 1);
            // Until the walk is over and a build's indicators have come up: battles are skipped (they
            // cost what one fought out costs) and a store the merchant opened is closed again.
            int quiet = 0;
            // Rest means six steps in a row, 6 × 0.05 = 0.3 seconds, with the mask off. A battle,
            // a store or an active mask sets the count back to 0, since the walk may go on
            // afterwards.
            for (int frame = 0; quiet < 6; frame++)
            {
                Assert.True(frame < 2000, $"action {actionNumber} ({action}) did not end");
                if (Windows.Get<Fight>() is { } fight && fight.IsVisible())
                {
                    // Noted once for each pass that finds the window visible, so the skip has to
                    // hide it within the tap's frame; otherwise one battle would be listed twice.
                    seen.Battles.Add(fight.enemy.id);
                    play.Host.Tap("Fight(Clone)/Fight/SkipButton", Frame);
                    quiet = 0;
                    continue;
                }
                if (Windows.Get<PanelStore>()?.IsVisible() == true)
                {
                    stores++;
                    play.Host.Tap("PanelStore(Clone)/Bg/BackButton", Frame);
                    quiet = 0;
                    continue;
                }
                quiet = FloorScreen.maskPro!.activeSelf ? 0 : quiet + 1;
                play.Host.Step(1, Frame);
            }
            // The copy made by with shares the Battles list, so the ids added during the loop are
            // in it.
            return seen with { Stores = stores, Defeated = Windows.Get<PanelLose>()?.IsVisible() == true };
        }

        /// <summary>
        /// The rules leave the move indicators pending after a floor is built, while the game shows
        /// them by itself in the quiet time. Applying ShowMoves brings the rules to the same point.
        /// </summary>
        private static TowerState Settle(TowerState s) => s.Visit.MovesPending ? TowerRules.Apply(s, new ShowMoves()).State : s;

        /// <summary>
        /// Checks the lasting state first, then what happened on the way. Without seen, as after
        /// opening or a restart, only the state is checked.
        /// </summary>
        private void Compare(string action, IReadOnlyList<TowerEvent> events, Seen? seen = null)
        {
            string at = $"action {actionNumber} ({action}) on floor {state.Floor}";
            var floor = FightContorl.Instance;
            // Comparing the JSON text covers all serialized fields at once and lets the message
            // print both heroes.
            Assert.True(JsonMapper.ToJson(Hero) == JsonMapper.ToJson(state.HeroRecord(Hero)), $"{at}: the hero is {JsonMapper.ToJson(Hero)} in the game, {JsonMapper.ToJson(state.HeroRecord(Hero))} by the rules");
            Assert.True(floor.checkpointNum == state.Floor, $"{at}: the game is on floor {floor.checkpointNum}");
            Assert.True(floor.userPoint == state.UserPoint, $"{at}: the hero stands at {floor.userPoint} in the game, {state.UserPoint} by the rules");
            var floors = UserInfo.Instance.GetAllCheckpointInfo();
            for (int f = 1; f <= state.FloorCount; f++)
                for (int i = 0; i < GameRules.CellCount; i++)
                    Assert.True(Cell.Of(floors[f - 1].gridInfo[i]) == state.CellAt(f, i),
                        $"{at}: cell {i} of floor {f} holds {Cell.Of(floors[f - 1].gridInfo[i])} in the game, {state.CellAt(f, i)} by the rules");
            Assert.True(Same(floor.mapArr, state.Visit.PathMapArray()), $"{at}: the path maps differ");
            Assert.True(Same(floor.yiBuMapArr, state.Visit.StepMapArray()), $"{at}: the step maps differ");
            Assert.True(floor.isShowUserMove == state.Visit.ShowingMoves, $"{at}: the indicators show: {floor.isShowUserMove} in the game");
            Assert.True(floor.canMovePointList.SequenceEqual(state.Visit.CanMovePointList()), $"{at}: the neighbour lists differ");
            Assert.True(PlayerPrefs.GetInt(PrefKeys.MAXCHECKPOINT, 1) == state.HighestFloor, $"{at}: the highest floor differs");
            if (seen == null) return;

            // Events that say nothing map to null and are dropped by OfType, leaving the spoken
            // lines in the order of the events.
            var lines = events.Select(e => e switch
            {
                Tip t => TipMessages.For(t.Id),
                Refused r => TipMessages.For(r.TipId),
                TopReached => TipMessages.For(GameRules.TipTopFloor),
                _ => null,
            }).OfType<string>();
            string expected = string.Concat(lines.Select(l => l + "\n"));
            // What the screen says of its own: a battle's cost once it has been shown, and the stamina
            // falling low, each on the frame it happens, so between the lines of the steps.
            string logged = FloorScreen.tipText!.text;
            // Each battle's cost line is looked for by its text and taken out once. What remains
            // must equal the expected lines exactly, order included.
            foreach (var b in events.OfType<BattleBegun>())
                logged = RemoveOnce(logged, TipMessages.Defeated(Tables.Enemy(b.EnemyId).name, b.Loss, b.Gold) + "\n", $"{at}: the battle with {b.EnemyId} left no line");
            // The rules have no event for the low stamina line, so the number of times it is due
            // is worked out from the stamina changes.
            int low = LowStaminaSteps(events);
            for (int i = 0; i < low; i++) logged = RemoveOnce(logged, TipMessages.For(TipMessages.LOWSTAMINA) + "\n", $"{at}: the low stamina was not said");
            Assert.True(expected == logged, $"{at}: the log says\n  {logged.Replace("\n", "\n  ")}\nand the rules\n  {expected.Replace("\n", "\n  ")}");
            var battles = events.OfType<BattleBegun>().Select(b => b.EnemyId).ToList();
            // Compared as sequences, so the order of the fights counts as well as which enemies
            // were met.
            Assert.True(battles.SequenceEqual(seen.Battles), $"{at}: the game fought {string.Join(", ", seen.Battles)}, the rules {string.Join(", ", battles)}");
            int stores = events.Count(e => e is StoreOpened);
            Assert.True(stores == seen.Stores, $"{at}: the merchant opened the store {seen.Stores} times in the game, {stores} by the rules");
            bool exhausted = events.Any(e => e is Exhausted);
            Assert.True(exhausted == seen.Defeated, $"{at}: the defeat window {(seen.Defeated ? "opened" : "did not open")} in the game");
        }

        /// <summary>The defeat window's restart on the game's side; a new game on the rules' side.</summary>
        private void Restart()
        {
            play.Tap("PanelLose", "Bg/AgainButton");
            if (Windows.Get<PanelConfirm>()?.IsVisible() == true) play.Answer(yes: true);
            play.Host.RunFor(0.5f, Frame);
            // The hero and floors begin anew, but the highest floor outlives a defeat and is taken
            // from the game's preferences.
            var fresh = TowerState.Of(tables, start, startFloors, 1, highestFloor: PlayerPrefs.GetInt(PrefKeys.MAXCHECKPOINT, 1));
            // Whether the indicators were showing is carried over from the ended game, before the
            // floor is opened, because Compare checks that flag too.
            state = Settle(TowerRules.Apply(fresh.WithVisit(fresh.Visit with { ShowingMoves = state.Visit.ShowingMoves }), new OpenFloor()).State);
            Compare("the restart", []);
        }

        private TowerTables Tables => tables;

        /// <summary>
        /// Takes out the first match only, so two equal lines need two calls; a missing line fails
        /// the test with the given message.
        /// </summary>
        private static string RemoveOnce(string text, string line, string failure)
        {
            int at = text.IndexOf(line, StringComparison.Ordinal);
            Assert.True(at >= 0, failure);
            return text.Remove(at, line.Length);
        }

        /// <summary>The steps in which the stamina fell from above the low mark to it or below, but not to 0.</summary>
        private int LowStaminaSteps(IReadOnlyList<TowerEvent> events)
        {
            // With a low mark of 10, a fall from 12 to 9 counts, a further one from 9 to 8 does
            // not, and neither does 12 to 0, which is a defeat. Two crossings within one step
            // count once, hence lastStep.
            int strength = before.Strength, steps = 0, lastStep = -1;
            foreach (var c in events.OfType<HeroChanged>())
            {
                if (c.Stat != HeroStat.Strength) continue;
                int after = strength + c.Delta;
                if (strength > TipMessages.StaminaLow && after is > 0 and <= TipMessages.StaminaLow && c.Step != lastStep)
                {
                    steps++;
                    lastStep = c.Step;
                }
                // Updated on gains as well as losses, so that eating and then falling low again in
                // a later step counts a second time.
                strength = after;
            }
            return steps;
        }

        /// <summary>
        /// Cast reads both arrays row by row, so the values are compared in the same order.
        /// </summary>
        private static bool Same(int[,] a, int[,] b) => a.Cast<int>().SequenceEqual(b.Cast<int>());

        /// <summary>
        /// The round trip through JSON gives an object of its own, which the game's later changes
        /// do not reach.
        /// </summary>
        private static User Copy(User u) => JsonMapper.ToObject<User>(JsonMapper.ToJson(u));

        /// <summary>
        /// Copied field by field with new grid items. A field added to Checkpoint or GridItem must
        /// be added here too, or the rules would start from a floor that lacks it.
        /// </summary>
        private static Checkpoint Copy(Checkpoint c) => new()
        {
            id = c.id, name = c.name, baseMap = c.baseMap, startIndex = c.startIndex, endIndex = c.endIndex,
            gridInfo = c.gridInfo.Select(g => new GridItem { id = g.id, type = g.type, hideID = g.hideID }).ToList(),
        };
    }
}
