using System.Collections;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>The game stands still while the settings window or the quit question is open: battles and the walk wait.</summary>
    public static class Pause
    {
        public static bool IsOn => Showing<PanelSettings>() || Showing<PanelQuit>();

        private static bool Showing<T>() where T : BaseWindow => WindowManager.Instance.Get<T>()?.IsVisible() == true;

        /// <summary>For a routine: waits this many seconds of unpaused time.</summary>
        public static IEnumerator Seconds(float seconds)
        {
            float waited = 0;
            while (waited < seconds - 1e-4f)
            {
                yield return null;
                if (!IsOn) waited += Time.deltaTime;
            }
        }
    }
}
