using System.Globalization;
using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// Quitting while the disk has refused the latest progress: the settings' "Quit" and the window's
    /// close button try the save once more, and when it still fails ask whether to try again or to
    /// quit without it. "Retry" quits once everything is saved; "Quit anyway" quits; Escape goes back to
    /// the game. Enter or Space press "Retry" unless the focus ring is on the other answer.
    /// </summary>
    public class PanelQuit : BaseWindow
    {
        private const int LineWidth = 30, MaxLines = 6;

        public PanelQuit()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }

        /// <summary>The question, naming when the progress stopped being saved and the system's reason.</summary>
        private static string Question(DateTime sinceUtc, string reason) =>
            $"Your progress since {sinceUtc.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture)} is not saved: {reason}.";

        /// <summary>
        /// Quits now when nothing waits to be saved, or when one more try saves it; otherwise asks.
        /// </summary>
        public static void QuitAfterSaving()
        {
            var writes = World.Current.Writes;
            if (writes.Retry())
            {
                World.Current.RequestQuit();
                return;
            }
            var window = WindowManager.Instance.Open<PanelQuit>(true);
            window.Refresh();
        }

        public override bool RunsWhilePaused => true;

        protected override string? MainButtonName => "RetryButton";

        protected override void RegisterUIEvent()
        {
            OnButton("RetryButton", QuitAfterSaving);
            OnButton("QuitButton", () => World.Current.RequestQuit());
        }

        public override bool OnKey(Key key)
        {
            if (key != Key.Escape) return false;
            WindowManager.Instance.Close<PanelQuit>(false);
            return true;
        }

        private void Refresh()
        {
            var writes = World.Current.Writes;
            ChildComponent<Text>("Bg/Message").text =
                StartManager.Wrap(Question(writes.BehindSince ?? DateTime.UtcNow, writes.Reason ?? "the disk refused it"), LineWidth, MaxLines);
        }
    }
}
