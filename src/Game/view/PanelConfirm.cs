using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// Asks once before a run in progress is thrown away by a restart from floor 1. "Yes" goes on with
    /// the restart, "No" closes the question and changes nothing. Enter, Space or Y answer yes, Escape
    /// or N no, each pressing its button as a tap would.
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

        public override void Update(float deltaTime)
        {
            if (Time.frameCount == openedFrame) return;
            if (Keyboard.GetKeyDown(Key.Enter) || Keyboard.GetKeyDown(Key.Space) || Keyboard.GetKeyDown(Key.Y)) TapAsPlayer("Bg/YesButton");
            else if (Keyboard.GetKeyDown(Key.Escape) || Keyboard.GetKeyDown(Key.N)) TapAsPlayer("Bg/NoButton");
        }

        private void Answer(Action? then)
        {
            onYes = onNo = null;
            WindowManager.Instance.Close<PanelConfirm>(false);
            then?.Invoke();
        }
    }
}
