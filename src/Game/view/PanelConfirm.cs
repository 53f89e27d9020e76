using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// Asks once before a run in progress is thrown away by a restart from floor 1. "Yes" goes on with
    /// the restart, "No" closes the question and changes nothing. The focus ring starts on "No", so an
    /// Enter or Space pressed out of habit loses nothing; Y answers yes, Escape or N no, each pressing its
    /// button as a tap would.
    /// </summary>
    public class PanelConfirm : BaseWindow
    {
        public const string QUESTION = "Start again from floor 1?\nYour current run will be lost.";
        public const string RESTARTFLOOR = "Restart this floor?\nThe hero goes back to how he arrived on it.";

        private Action? onYes;
        private Action? onNo;
        private long openedFrame = -1;

        public PanelConfirm()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }

        /// <summary>
        /// Restarts at once when there is no run to lose (a first game); otherwise asks first and
        /// restarts only on "Yes". <paramref name="onNo"/> runs when the player says no.
        /// </summary>
        public static void RestartAfterAsking(Action restart, Action? onNo = null)
        {
            if (!RunState.InProgress())
            {
                restart();
                return;
            }
            var window = WindowManager.Instance.Open<PanelConfirm>(false);
            window.ChildComponent<Text>("Bg/Message").text = QUESTION;
            window.onYes = restart;
            window.onNo = onNo;
        }

        /// <summary>Asks the question; <paramref name="yes"/> runs only on "Yes".</summary>
        public static void Ask(string question, Action yes)
        {
            var window = WindowManager.Instance.Open<PanelConfirm>(false);
            window.ChildComponent<Text>("Bg/Message").text = question;
            window.onYes = yes;
            window.onNo = null;
        }

        protected override void Awake()
        {
            base.Awake();
            ChildComponent<Text>("Bg/Message").text = QUESTION;
        }

        protected override void RegisterUIEvent()
        {
            OnButton("YesButton", () => Answer(onYes));
            OnButton("NoButton", () => Answer(onNo));
        }

        // A key pressed in the frame that opened the question was meant for what lay beneath.
        protected override void OnEnable()
        {
            openedFrame = Time.frameCount;
            if (ButtonNamed("NoButton") is { } no) WindowManager.Instance.Keys.Focus(no);
        }

        // Enter and Space press the answer under the ring (the router's part).
        public override bool OnKey(Key key)
        {
            if (Time.frameCount == openedFrame) return true;
            return key switch
            {
                Key.Y => PressChild("Bg/YesButton"),
                Key.Escape or Key.N => PressChild("Bg/NoButton"),
                _ => false,
            };
        }

        protected override string? MainButtonName => "NoButton";

        private void Answer(Action? then)
        {
            onYes = onNo = null;
            WindowManager.Instance.Close<PanelConfirm>(false);
            then?.Invoke();
        }
    }
}
