using KVZ.Data;
using KVZ.Rules;
using KVZ.Solver;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// The floor screen's hints and its quiet warning, both the route search run on a thread of its
    /// own that yields to the frame's threads, from a copy of the game as it stands. The search reads
    /// only its copy and writes nothing; its answer comes back through the world's main-thread queue,
    /// and is thrown away (a hint asks again) when the hero has moved, bought or fought in the meantime.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The token source is only ever cancelled (no timer, no wait handle), and searches still running on their threads may read its token after the screen closes, so it is left to the collector rather than disposed under them.")]
    public sealed class RouteHints
    {
        public const string NoRouteLine =
            "No winning route found from here within the hint's search. Try again from floor 1, or keep exploring.";
        public const string RouteLostLine = "Careful: no winning route found from here any more.";

        /// <summary>
        /// The search of a hint and of the warning: the checker's own limits but for the time, long
        /// enough that a busy machine still finishes (a loaded one took over 10 s for the first hint
        /// of a new game; the search has a thread of its own, so the time only delays the answer),
        /// and the beams, which widen in smaller steps. A narrow beam that finds nothing dies out
        /// within a few milliseconds, while one that finds a route costs in proportion to its width;
        /// on the states of the winning route the smaller steps find one with about a quarter less
        /// work, in all and at the 90th percentile.
        /// The warning gets no smaller budget: on some states the narrower searches tried first miss
        /// a route the wider ones find, and a wrong warning is worse than none.
        /// </summary>
        public static readonly SearchOptions HintSearch = new()
        {
            BeamWidths = [8, 10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 40, 80, 160, 320, 640],
            TimeLimit = TimeSpan.FromSeconds(30),
        };

        private readonly World world;
        private readonly Action<string> say;
        private readonly Action<int, int> mark;
        private readonly Func<bool> alive;
        private readonly CancellationTokenSource stop;
        // The searches' state arrays, kept while the screen lives: one set per search running at once.
        private readonly System.Collections.Concurrent.ConcurrentBag<SearchBuffers> spareBuffers = new();
        private int warningRun;
        // Whether the last search that finished found a route: the warning is said when that changes.
        private bool hadRoute;

        /// <param name="say">Adds a line to the log.</param>
        /// <param name="mark">Marks the cell (row, column) the hint leads to.</param>
        /// <param name="alive">False once the screen that asked is gone: answers are then dropped.</param>
        public RouteHints(World world, Action<string> say, Action<int, int> mark, Func<bool> alive)
        {
            this.world = world;
            stop = CancellationTokenSource.CreateLinkedTokenSource(world.Ending);
            this.say = say;
            this.mark = mark;
            this.alive = alive;
        }

        public bool Thinking { get; private set; }

        /// <summary>Searches started whose answers have not come back yet.</summary>
        public int Searching { get; private set; }

        /// <summary>The last hint given: the moves up to its first target, for whoever follows it.</summary>
        public RouteHint? LastHint { get; private set; }

        public void AskHint()
        {
            if (Thinking || stop.IsCancellationRequested) return;
            Thinking = true;
            Run(HintSearch, (state, result) =>
            {
                if (state.Stamp != GameState.StampNow())
                {
                    // The hero moved while it thought: the answer is for a cell he has left.
                    Thinking = false;
                    AskHint();
                    return;
                }
                Thinking = false;
                hadRoute = result.Found;
                if (!result.Found)
                {
                    LastHint = null;
                    say(RouteHint.Wrap(NoRouteLine));
                    return;
                }
                LastHint = RouteHint.Of(state, result.Route);
                say(LastHint.Text);
                if (LastHint.Target is { } t) mark(t.Row, t.Column);
            });
        }

        /// <summary>
        /// After a battle or a purchase: a small search, its answer said only when the run had a route
        /// and now none is found. A newer check makes an older one's answer moot.
        /// </summary>
        public void CheckRoute()
        {
            if (!GameSettings.Current.RouteWarnings || stop.IsCancellationRequested) return;
            int run = ++warningRun;
            Run(HintSearch, (state, result) =>
            {
                if (run != warningRun || state.Stamp != GameState.StampNow()) return;
                if (hadRoute && !result.Found) say(RouteHint.Wrap(RouteLostLine));
                hadRoute = result.Found;
            });
        }

        /// <summary>The screen is closing: running searches stop and their answers are dropped.</summary>
        public void Stop() => stop.Cancel();

        private void Run(SearchOptions limits, Action<GameState, SolverResult> answer)
        {
            var state = GameState.Current();
            Searching++;
            var options = new SearchOptions
            {
                ExactFirst = limits.ExactFirst,
                ExactBudget = limits.ExactBudget,
                BeamWidths = limits.BeamWidths,
                PolishBeams = limits.PolishBeams,
                TimeLimit = limits.TimeLimit,
                Cancel = stop.Token,
            };
            LowPriorityWork.Start("route search", () =>
            {
                SolverResult result;
                var buffers = spareBuffers.TryTake(out var spare) ? spare : new SearchBuffers();
                try { result = RouteSolver.Run(state.Tower, options, buffers); }
                catch (Exception e)
                {
                    world.Post(() => Log.Exception(e, "the route search"));
                    result = new SolverResult();
                }
                spareBuffers.Add(buffers);
                world.Post(() =>
                {
                    Searching--;
                    if (stop.IsCancellationRequested || !alive()) return;
                    answer(state, result);
                });
            });
        }
    }

    /// <summary>
    /// A copy of the game as the progress store holds it now, made on the main thread: the search's
    /// tower, the rules' state to tell its moves by, and a stamp that changes with every move, battle
    /// and purchase.
    /// </summary>
    public sealed class GameState
    {
        public required SolverTower Tower { get; init; }
        public required int Floor { get; init; }
        /// <summary>The game as the rules have it, which a route's moves are played on to name them.</summary>
        public required TowerState Rules { get; init; }
        public required string Stamp { get; init; }

        public static GameState Current()
        {
            var store = UserInfo.Instance;
            var tables = ConfigData.Instance;
            tables.GetAllEnemyInfo();
            tables.GetAllTreasureInfo();
            tables.GetAllDoorInfo();
            var hero = store.GetCurrentUser();
            var floors = store.GetAllCheckpointInfo();
            int floor = PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1);
            // The tower as the floor controller's rules have it (a walk may cross what the visit's path
            // map lets through), or as the records hold it when no floor has been built.
            var state = FightContorl.Instance.CurrentState() is { } now && now.Floor == floor ? now
                : TowerState.Of(new TowerTables(tables.enemyData!.enemyDict, tables.treasureData!.treasureDict, tables.doorData!.doorDict, floors),
                                hero, floors, floor).WithVisit(FightContorl.Instance.Visit());
            return new GameState
            {
                Tower = SolverTower.FromState(state),
                Floor = floor,
                Rules = state,
                Stamp = StampNow(),
            };
        }

        public static string StampNow() =>
            PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1) + ":" + JsonMapper.ToJson(UserInfo.Instance.GetCurrentUser());
    }
}
