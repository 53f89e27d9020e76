/*
 * Boots the shipped tower, taps through to the floor screen, then builds a solver tower from the
 * live user, floor and table records. The search runs in a task while the test thread keeps
 * stepping frames. The found route must start beside the hero, and the save folder must match its
 * earlier snapshot.
 */
using Game.Tests.Boot;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Solver;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The route search from the game in progress, as a hint will run it: made from the records the
/// progress store holds, searched on a worker thread while the frames go on, and writing nothing.
/// </summary>
public sealed class SearchFromPlayTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly TestWorld boot = TestWorld.Build().Shipped().Seed(7).Create();

    public void Dispose() => boot.Dispose();

    [Fact]
    public async Task A_search_from_the_floor_screen_wins_on_a_worker_thread_and_leaves_the_saves_alone()
    {
        var host = boot.Boot();
        Assert.True(host.RunUntil(() => boot.OnTitle, 15f, Frame), "the title scene did not come");
        host.Step(3, Frame);
        host.Tap("Play1Button", Frame);
        host.Tap("AgainButton", Frame);
        Assert.True(host.RunUntil(() => WindowManager.Instance.Get<PanelFight>()?.IsVisible() == true && FightContorl.Instance.isShowUserMove, 10f, Frame),
            "the floor screen did not open after the walk");

        var store = UserInfo.Instance;
        var tables = ConfigData.Instance;
        // The results are dropped; the calls come first because the nullable tables are
        // dereferenced just below.
        tables.GetAllEnemyInfo();
        tables.GetAllTreasureInfo();
        tables.GetAllDoorInfo();
        var tower = SolverTower.FromState(store.GetCurrentUser(), store.GetAllCheckpointInfo(),
            PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1),
            tables.enemyData!.enemyDict, tables.treasureData!.treasureDict, tables.doorData!.doorDict);
        var hero = TowerChecker.ReplayGame.Copy(store.GetCurrentUser());
        // Taken after the boot and walk, so their own writes don't count as changes.
        var before = Files();

        var search = Task.Run(() => RouteSolver.Run(tower));
        int frames = 0;
        // Frames have no sleep between them, so 2000 may pass before the search ends; the wait
        // below then allows 30 seconds more before throwing.
        while (!search.IsCompleted && frames < 2000)
        {
            host.Step(1, Frame);
            frames++;
        }
        var result = await search.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(result.Found, result.Method);
        var first = result.Route.OfType<StepMove>().First();
        // Row and column distances are summed: from (10, 6), a step to (9, 6) gives 1, a diagonal
        // (9, 5) gives 2 and fails.
        Assert.Equal(1, Math.Abs(first.Row - hero.posX) + Math.Abs(first.Column - hero.posY));
        Assert.Equal(before, Files());
    }

    /// <summary>Every file of the save folder with its content.</summary>
    private SortedDictionary<string, string> Files() => new(
        Directory.GetFiles(boot.Persistent, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(boot.Persistent, f), f => Convert.ToBase64String(File.ReadAllBytes(f))));
}
