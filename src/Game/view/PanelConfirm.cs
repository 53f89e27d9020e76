using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// Asks once before a run in progress is thrown away by a restart from floor 1. "Yes" goes on with
    /// the restart, "No" closes the question and changes nothing. Enter, Space or Y answer yes, Escape
    /// or N no, each pressing its button as a tap would; the focus ring can pick either answer too.
    /// </summary>
    public class PanelConfirm : BaseWindow
    {
        public const string QUESTION = "Start again from floor 1?\nYour current run will be lost.";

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
            window.onYes = restart;
            window.onNo = onNo;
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
        protected override void OnEnable() => openedFrame = Time.frameCount;

        // Enter and Space say yes unless the player has moved the focus ring onto an answer.
        public override bool OnKey(Key key)
        {
            if (Time.frameCount == openedFrame) return true;
            var focused = WindowManager.Instance.Keys.Focused;
            bool ringShows = focused != null && FocusButtons().Contains(focused);
            return key switch
            {
                Key.Y => PressChild("Bg/YesButton"),
                Key.Enter or Key.Space when !ringShows => PressChild("Bg/YesButton"),
                Key.Escape or Key.N => PressChild("Bg/NoButton"),
                _ => false,
            };
        }

        private void Answer(Action? then)
        {
            onYes = onNo = null;
            WindowManager.Instance.Close<PanelConfirm>(false);
            then?.Invoke();
        }
    }
}
