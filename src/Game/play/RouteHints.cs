using KVZ.Data;
using KVZ.Rules;
using KVZ.Solver;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// The floor screen's hints and its quiet warning. After every action that changes the game the
    /// route known to win is followed to where the game stands, or taken up again from there when the
    /// hero left it, and what is left of it replayed by the rules (<see cref="RouteCheck"/>); only when
    /// that no longer wins does the route search run. The check runs on a thread of its own that yields
    /// to the frame's threads, from a copy of the state. One check runs at a time: a newer state cancels
    /// the one being checked and is checked next, so the newest is never dropped. While nothing else is
    /// checked, the answers for the games one press of a direction away are worked out ahead the same
    /// way, so that a press there is answered in its own frame. A hint asked for is said as soon as the
    /// check of the game as it stands has answered, at once when it already has.
    /// Nothing here writes a file.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The token sources are only ever cancelled (no timer, no wait handle), and searches still running on their threads may read their tokens after the screen closes, so they are left to the collector rather than disposed under them.")]
    public sealed class RouteHints
    {
        public const string NoRouteLine = "No winning route found from here within the hint's search. Keep exploring.";
        /// <summary>Said instead only when the search looked at every state: the run is lost.</summary>
        public const string LostLine = "No winning route is left from here: every way was tried. Start again from floor 1.";
        public const string RouteLostLine = "Careful: no winning route found from here any more.";

        /// <summary>
        /// The search of a hint and of the warning: the checker's own limits but for the time, long
        /// enough that a busy machine still finishes (the search has a thread of its own, so the time
        /// only delays the answer), and the beams, which widen in smaller steps. A narrow beam that finds
        /// nothing dies out within a few milliseconds, while one that finds a route costs in proportion
        /// to its width. The warning gets no smaller budget: a wrong warning is worse than none.
        /// </summary>
        public static readonly SearchOptions HintSearch = new()
        {
            BeamWidths = [8, 10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 40, 80, 160, 320, 640],
            TimeLimit = TimeSpan.FromSeconds(30),
            // The window's memory may grow by 64 MiB a search: the state tables get 56 of them, the rest
            // is left for the route, the copies of the tower and the collector's slack.
            MemoryLimit = 56L << 20,
            ShortcutsBeside = true,
        };

        private readonly World world;
        private readonly Action<string> say;
        private readonly Action<int, int> mark;
        private readonly Func<bool> alive;
        private readonly Func<(int Columns, int Rows)> room;
        private readonly CancellationTokenSource stop;
        // The route known to win from its state; kept while it is followed, replaced by a search's.
        private RoutePlan? plan;
        // The last state checked to the end, and what was found from it.
        private TowerState? checkedState;
        private RouteAnswer? answer;
        // The state being checked, and the newest one waiting for it.
        private TowerState? running;
        private CancellationTokenSource? runningStop;
        private TowerState? waiting;
        private bool hintWanted;
        // Whether the last state checked had a route: the warning is said when that changes.
        private bool hadRoute;
        // Answers worked out ahead for the states one press away from the state checked last, with the
        // route kept from it; they go when another answer is taken.
        private readonly List<(TowerState State, RouteAnswer Answer)> ahead = new();
        private TowerState? aheadFrom;
        private CancellationTokenSource? aheadStop;

        /// <param name="say">Adds a line to the log.</param>
        /// <param name="mark">Marks the cell (row, column) the hint leads to.</param>
        /// <param name="alive">False once the screen that asked is gone: answers are then dropped.</param>
        /// <param name="room">The characters a line of the log holds and the lines it shows: a hint fits them whole.</param>
        public RouteHints(World world, Action<string> say, Action<int, int> mark, Func<bool> alive, Func<(int Columns, int Rows)>? room = null)
        {
            this.room = room ?? (() => (RouteHint.LineWidth, int.MaxValue));
            this.world = world;
            stop = CancellationTokenSource.CreateLinkedTokenSource(world.Ending);
            this.say = say;
            this.mark = mark;
            this.alive = alive;
        }

        /// <summary>A hint has been asked for and its answer is still to come.</summary>
        public bool Thinking => hintWanted;

        /// <summary>Checks running or waiting to run.</summary>
        public int Searching => (running != null ? 1 : 0) + (waiting != null ? 1 : 0);

        /// <summary>Where the route of the last check answered came from.</summary>
        public RouteSource? LastSource => answer?.Source;

        /// <summary>Checks answered by a route search since the screen opened (the others kept or took up the route known).</summary>
        public int Searches { get; private set; }

        /// <summary>Checks started for the game as it stood, after it changed (those worked out ahead not counted).</summary>
        public int ChecksStarted { get; private set; }

        /// <summary>Answers ready for states one press away.</summary>
        public int ReadyAhead => ahead.Count;

        /// <summary>Whether answers for the states one press away are still being worked out.</summary>
        public bool LookingAhead => aheadStop != null;

        /// <summary>The last hint given: the moves up to its first target, for whoever follows it.</summary>
        public RouteHint? LastHint { get; private set; }

        public void AskHint()
        {
            if (hintWanted || stop.IsCancellationRequested) return;
            hintWanted = true;
            var now = GameState.Current();
            if (checkedState != null && running == null && waiting == null && RoutePlan.SameGame(checkedState, now)) Tell(now);
            else Check(now);
        }

        /// <summary>Checks the game as it stands (the screen opening), unless it is the state checked last.</summary>
        public void CheckRoute()
        {
            if (stop.IsCancellationRequested) return;
            Changed(GameState.Current());
        }

        /// <summary>
        /// The game has changed (a step, a key, a door, a potion, the stairs, a purchase, a battle): its
        /// route is checked again when warnings are on, or when a hint waits for it.
        /// </summary>
        public void Changed(TowerState now)
        {
            if (stop.IsCancellationRequested) return;
            if (!GameSettings.Current.RouteWarnings && !hintWanted) return;
            Check(now);
        }

        /// <summary>The screen is closing: running searches stop and their answers are dropped.</summary>
        public void Stop() => stop.Cancel();

        private void Check(TowerState now)
        {
            if (running != null)
            {
                // Back to the state being checked: its check goes on, unless it was already told to stop.
                if (RoutePlan.SameGame(running, now) && runningStop?.IsCancellationRequested != true) { waiting = null; return; }
                waiting = now;
                runningStop?.Cancel();
                return;
            }
            if (waiting == null && checkedState != null && RoutePlan.SameGame(checkedState, now))
            {
                if (hintWanted) Tell(now);
                return;
            }
            waiting = null;
            int ready = ahead.FindIndex(a => RoutePlan.SameGame(a.State, now));
            if (ready >= 0)
            {
                Take(now, ahead[ready].Answer);
                if (hintWanted) Tell(now);
                LookAhead();
                return;
            }
            // The press went where no answer is ready yet: the check of it runs alone.
            StopLookingAhead();
            Start(now);
        }

        private void Start(TowerState state)
        {
            ChecksStarted++;
            running = state;
            var halt = runningStop = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            var known = plan;
            LowPriorityWork.Start("route search", () =>
            {
                RouteAnswer? found = null;
                try { found = RouteCheck.Find(state, known, halt.Token); }
                catch (OperationCanceledException) { }
                catch (Exception e)
                {
                    world.Post(() => Log.Exception(e, "the route search"));
                    found = new RouteAnswer(null, false, RouteSource.Searched, Failed: true);
                }
                world.Post(() => Answered(state, halt, found));
            });
        }

        private void Answered(TowerState state, CancellationTokenSource halt, RouteAnswer? found)
        {
            running = null;
            runningStop = null;
            if (stop.IsCancellationRequested || !alive())
            {
                waiting = null;
                hintWanted = false;
                return;
            }
            if (found != null && !halt.IsCancellationRequested) Take(state, found);
            if (waiting is { } next)
            {
                waiting = null;
                Start(next);
                return;
            }
            if (hintWanted)
            {
                // A hint waits for the game as it stands, which a battle or a purchase may have changed meanwhile.
                var now = GameState.Current();
                if (checkedState != null && RoutePlan.SameGame(checkedState, now)) Tell(now);
                else
                {
                    Start(now);
                    return;
                }
            }
            LookAhead();
        }

        /// <summary>The answer for the game as it stands: the route kept, and the warning when the route that won is gone.</summary>
        private void Take(TowerState state, RouteAnswer found)
        {
            checkedState = state;
            answer = found;
            plan = RouteCheck.Keep(plan, found);
            if (found.Source == RouteSource.Searched) Searches++;
            // The warning: the route that won no longer does and the search finds none.
            if (!found.Failed)
            {
                if (found.Route == null && hadRoute && GameSettings.Current.RouteWarnings) say(RouteHint.Wrap(RouteLostLine, room().Columns));
                hadRoute = found.Route != null;
            }
            StopLookingAhead();
        }

        /// <summary>
        /// While nothing else is checked, the answers for the states one press away from the one checked
        /// last are worked out on the search's thread, so that a press there is answered at once.
        /// </summary>
        private void LookAhead()
        {
            if (checkedState is not { } from || ReferenceEquals(aheadFrom, from) || running != null || stop.IsCancellationRequested) return;
            StopLookingAhead();
            aheadFrom = from;
            var states = RouteCheck.Likely(from);
            if (states.Count == 0) return;
            var halt = aheadStop = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            var known = plan;
            LowPriorityWork.Start("route search ahead", () =>
            {
                try
                {
                    RouteCheck.Ahead(states, known, (i, found) => world.Post(() =>
                    {
                        if (!halt.IsCancellationRequested) ahead.Add((states[i], found));
                    }), halt.Token);
                }
                catch (OperationCanceledException) { }
                catch (Exception e) { world.Post(() => Log.Exception(e, "the route search ahead")); }
                world.Post(() =>
                {
                    if (ReferenceEquals(aheadStop, halt)) aheadStop = null;
                });
            });
        }

        private void StopLookingAhead()
        {
            aheadStop?.Cancel();
            aheadStop = null;
            aheadFrom = null;
            ahead.Clear();
        }

        private void Tell(TowerState now)
        {
            hintWanted = false;
            if (answer?.Route is not { } route)
            {
                LastHint = null;
                say(RouteHint.Wrap(answer?.Proven == true ? LostLine : NoRouteLine, room().Columns));
                return;
            }
            var (columns, rows) = room();
            LastHint = RouteHint.Of(now, route.Moves, columns, rows);
            say(LastHint.Text);
            if (LastHint.Target is { } t) mark(t.Row, t.Column);
        }
    }

    /// <summary>The game as it stands, read on the main thread: a state of the rules never changes, so a search may keep it.</summary>
    public static class GameState
    {
        public static TowerState Current()
        {
            var store = UserInfo.Instance;
            var tables = ConfigData.Instance;
            tables.GetAllEnemyInfo();
            tables.GetAllTreasureInfo();
            tables.GetAllDoorInfo();
            int floor = PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1);
            // The tower as the floor controller's rules have it (a walk may cross what the visit's path
            // map lets through), or as the records hold it when no floor has been built. While a walk
            // plays, the hero record lags behind the rules, which already stand where it ends.
            var floorScreen = FightContorl.Instance;
            if (floorScreen.panelFight?.maskPro?.activeSelf == true && floorScreen.state is { } walking && walking.Floor == floor) return walking;
            if (floorScreen.CurrentState() is { } now && now.Floor == floor) return now;
            var floors = store.GetAllCheckpointInfo();
            return TowerState.Of(new TowerTables(tables.enemyData!.enemyDict, tables.treasureData!.treasureDict, tables.doorData!.doorDict, floors),
                                 store.GetCurrentUser(), floors, floor).WithVisit(FightContorl.Instance.Visit());
        }
    }
}
