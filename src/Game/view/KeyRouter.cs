using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// Where every key goes, one at a time as the engine hands them on: first to the topmost window,
    /// then to its focus ring: Tab and Shift+Tab (and the arrows, where they do not walk) move the ring
    /// over the window's buttons, Enter or Space press the button under it as a tap there would.
    /// Escape or Start that no window uses opens the settings; M mutes and F11 (or Alt+Enter) switches
    /// full screen on every screen.
    /// </summary>
    public sealed class KeyRouter
    {
        public const string RingName = "FocusRing";
        /// <summary>Thick and in a colour no button wears, so it never passes for a button's own highlight.</summary>
        public const float RingWidth = 12;
        public static readonly Color RingColour = Color.Hex("#5ee6f0ff");

        private SceneObject? ring;
        private Button? focused;

        /// <summary>The button under the ring, when the ring shows.</summary>
        public Button? Focused =>
            ring is { IsDestroyed: false, activeSelf: true } && focused is { IsAttached: true } && ring.Parent == focused.gameObject
            && focused.gameObject.activeInHierarchy ? focused : null;

        public void Route(WindowManager windows, Key key)
        {
            if (Global(key)) return;
            var top = Topmost(windows);
            if (top == null || top.OnKey(key) || Ring(top, key)) return;
            if ((key == Key.Escape || key == Key.Start) && !Pause.IsOn) windows.Open<PanelSettings>(true);
        }

        /// <summary>The visible window drawn on top: the tip layer above the other, the latest opened above the rest.</summary>
        public static BaseWindow? Topmost(WindowManager windows)
        {
            BaseWindow? top = null;
            foreach (var w in windows.listBaseWindown)
            {
                if (!w.IsVisible() || w.GetRoot() == null) continue;
                if (top == null || (w.OnTipLayer, w.OpenOrder).CompareTo((top.OnTipLayer, top.OpenOrder)) > 0) top = w;
            }
            return top;
        }

        private static bool Global(Key key)
        {
            var settings = GameSettings.Current;
            switch (key)
            {
                case Key.M: PanelSettings.Change(() => settings.Muted = !settings.Muted); return true;
                case Key.FullScreen: PanelSettings.Change(() => settings.FullScreen = !settings.FullScreen); return true;
                default: return false;
            }
        }

        private bool Ring(BaseWindow top, Key key)
        {
            int move = key switch
            {
                Key.Tab => 1,
                Key.BackTab => -1,
                Key.Down or Key.Right when top.ArrowsMoveFocus => 1,
                Key.Up or Key.Left when top.ArrowsMoveFocus => -1,
                _ => 0,
            };
            bool press = key is Key.Enter or Key.Space;
            if (move == 0 && !press) return false;
            var buttons = top.FocusButtons();
            if (buttons.Count == 0) return false;
            int at = Focused is Button f ? buttons.IndexOf(f) : -1;
            var main = top.MainButton(buttons);
            if (press && (at >= 0 ? buttons[at] : main) is Button pressed)
            {
                World.Current.Input.Press(pressed.gameObject);
                return true;
            }
            // The first key shows the ring on the window's main button, or on its first one.
            int next = at >= 0 ? (at + move + buttons.Count) % buttons.Count : top.FocusStart(buttons) is { } start ? buttons.IndexOf(start) : 0;
            Show(buttons[next]);
            return true;
        }

        /// <summary>Shows the ring on a button at once (a question starts on its harmless answer).</summary>
        public void Focus(Button button) => Show(button);

        private void Show(Button button)
        {
            if (ring == null || ring.IsDestroyed)
            {
                ring = new SceneObject(RingName);
                ring.transform.Stretch();
                ring.transform.sizeDelta = new Vector2(RingWidth * 2 + 8, RingWidth * 2 + 8); // just outside the button
                var image = ring.AddComponent<Image>();
                image.color = Color.Clear;
                image.outlineColor = RingColour;
                image.outlineWidth = RingWidth;
                image.cornerRadius = 20;
                image.raycastTarget = false;
            }
            ring.SetParent(button.gameObject);
            ring.SetActive(true);
            focused = button;
        }

        /// <summary>Hides the ring (a window closed under it takes it along).</summary>
        public void Hide()
        {
            if (ring is { IsDestroyed: false }) ring.SetActive(false);
            focused = null;
        }
    }
}
