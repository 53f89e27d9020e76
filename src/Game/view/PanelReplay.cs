using System.Globalization;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Rules;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// Plays a shared run on the floor screen, move after move as the player made them, on saves of its
    /// own (<see cref="PlayedTower.EnterReplay"/>): with "Pause" and 1x / 4x (Space pauses, the right
    /// and left arrows choose the speed). As the title's demonstration it plays the checker's winning
    /// route, and any key or click ends it. Either way "Stop" goes back to the title, whose saves are
    /// as they were.
    /// </summary>
    public class PanelReplay : BaseWindow
    {
        /// <summary>Game time between two moves, so that each can be seen.</summary>
        private const float MoveGap = 0.3f;
        private const float Fast = 4f;
        // How long the merchant's store stays open before the replay closes it.
        private const float StoreSeconds = 0.8f;

        private SharedRun? run;
        private bool demo;
        private int next;
        private float wait;
        private float storeOpen;
        private bool paused;
        private bool fast;
        private string? finished;
        // The hero the title showed chosen, for the title that follows.
        private int heroOnTitle = 1;

        public PanelReplay()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }

        public bool IsDemo => demo;
        public bool Finished => finished != null;
        /// <summary>How many of the run's moves have been played.</summary>
        public int Played => next;

        /// <summary>
        /// Leaves the title for the run's tower, from a new game in the replays folder, and plays the run
        /// there. Nothing it does is recorded as the player's run.
        /// </summary>
        /// <exception cref="IOException">Progress still waits to be saved; nothing was changed.</exception>
        public static PanelReplay Play(SharedRun run, TowerFile tower, bool demo)
        {
            int hero = WindowManager.Instance.Get<PanelStart>() is { } title && title.IsVisible() ? title.currentUserInt : 1;
            PlayedTower.Current.EnterReplay(run.Source, tower);
            RunLog.Current.Paused = true;
            var windows = WindowManager.Instance;
            windows.CloseWindowBySceneType(ScenesType.Enter, true);
            windows.Open<PanelFight>(false);
            // Above the battle window and the store, which the run opens on its way.
            var window = windows.Open<PanelReplay>(true);
            window.heroOnTitle = hero;
            window.Begin(run, demo);
            return window;
        }

        private void Begin(SharedRun shared, bool isDemo)
        {
            run = shared;
            demo = isDemo;
            next = 0;
            wait = MoveGap;
            Child("Bar/PauseButton").SetActive(!demo);
            Child("Bar/SpeedButton").SetActive(!demo);
            Child("Bar/StopButton").SetActive(!demo);
            SetSpeed(fast: false);
            ShowStatus();
        }

        protected override void RegisterUIEvent()
        {
            OnButton("Mask", () => { if (demo) Stop(); });
            OnButton("PauseButton", () => SetPause(!paused));
            OnButton("SpeedButton", () => SetSpeed(!fast));
            OnButton("StopButton", Stop);
        }

        protected override string? MainButtonName => "PauseButton";


        public override bool OnKey(Key key)
        {
            if (demo)
            {
                Stop();
                return true;
            }
            switch (key)
            {
                case Key.Space: SetPause(!paused); return true;
                case Key.Right: SetSpeed(true); return true;
                case Key.Left: SetSpeed(false); return true;
                case Key.Escape: Stop(); return true;
                default: return false;
            }
        }

        public override void Update(float deltaTime)
        {
            if (run == null || finished != null) return;
            var windows = WindowManager.Instance;
            var floor = FightContorl.Instance;
            if (windows.Get<PanelLose>()?.IsVisible() == true)
            {
                Finish("The run was lost here.");
                return;
            }
            // The merchant opened the store on the way: it is seen a moment, then closed again.
            if (windows.Get<PanelStore>() is { } store && store.IsVisible())
            {
                storeOpen += deltaTime;
                if (storeOpen >= StoreSeconds) windows.Close<PanelStore>(false);
                return;
            }
            storeOpen = 0;
            if (windows.Get<Fight>()?.IsVisible() == true) return;
            if (floor.state == null || floor.state.Visit.MovesPending) return;
            if (windows.Get<PanelFight>()?.maskPro is { activeSelf: true }) return;
            wait -= deltaTime;
            if (wait > 0) return;
            if (next >= run.Moves.Count)
            {
                Finish(Outcome());
                return;
            }
            var move = run.Moves[next++];
            wait = MoveGap;
            switch (move.Action)
            {
                // The floor screen builds its floor as it opens, and brings the indicators up itself.
                case OpenFloor when next == 1:
                case ShowMoves:
                    wait = 0;
                    break;
                case OpenFloor:
                    // The player went to the title and back: the floor is built again from the saves.
                    floor.isShowUserMove = move.ShowingBefore;
                    windows.Get<PanelFight>()?.Init();
                    break;
                default:
                    floor.Replay(move.Action);
                    break;
            }
            if (next <= run.Checks.Count && floor.state is { } now)
            {
                var (f, cell, hp) = run.Checks[next - 1];
                if (now.Floor != f || now.Position != cell || now.Hero.Hp != hp)
                {
                    Finish($"Move {next} went another way than the run says; the replay stops here.");
                    return;
                }
            }
            ShowStatus();
        }

        private string Outcome()
        {
            var hero = UserInfo.Instance.GetCurrentUser();
            int steps = run!.Moves.Count(m => m.Action is TapCell or TapDirection);
            return $"Replay finished: floor {FightContorl.Instance.checkpointNum}, hp {hero.hp}, in {steps} steps.";
        }

        private void Finish(string why)
        {
            finished = why;
            World.Current.TimeScale = 1;
            Child("Bar/PauseButton").SetActive(false);
            Child("Bar/SpeedButton").SetActive(false);
            ChildComponent<Text>("Bar/StopButton/Label").text = "Title";
            if (demo)
            {
                Stop();
                return;
            }
            ShowStatus();
        }

        private void SetPause(bool on)
        {
            paused = on;
            World.Current.TimeScale = paused ? 0 : fast ? Fast : 1;
            ChildComponent<Text>("Bar/PauseButton/Label").text = paused ? "Play" : "Pause";
            ShowStatus();
        }

        private void SetSpeed(bool fast)
        {
            this.fast = fast;
            if (!paused) World.Current.TimeScale = fast ? Fast : 1;
            ChildComponent<Text>("Bar/SpeedButton/Label").text = fast ? "1x" : "4x";
            ShowStatus();
        }

        private void ShowStatus()
        {
            if (run == null) return;
            string text = demo
                ? "Demonstration: the checker's winning route. Any key or click ends it."
                : finished ?? $"Replay of {run.Source.Name} · move {next.ToString(CultureInfo.InvariantCulture)} of {run.Moves.Count.ToString(CultureInfo.InvariantCulture)} · {(paused ? "paused" : fast ? "4x" : "1x")}";
            ChildComponent<Text>("Bar/Status").text = StartManager.Wrap(text, 56, 2);
        }

        /// <summary>Ends the replay: whatever it left running is settled in its own saves, then the title, on the main tower's.</summary>
        public void Stop()
        {
            World.Current.TimeScale = 1;
            Fight.SettleRunning();
            FightContorl.Instance.StopAllCoroutines();
            var windows = WindowManager.Instance;
            windows.Close<PanelStore>(false);
            windows.Close<PanelLose>(false);
            windows.Close<PanelReplay>(false);
            windows.Close<PanelFight>(false);
            RunLog.Current.Paused = false;
            windows.Open<PanelStart>(false).Choose(heroOnTitle);
        }
    }
}
