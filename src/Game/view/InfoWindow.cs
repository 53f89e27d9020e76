using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// A window of text over the title: a heading, lines that may be scrolled (the arrows, PageUp,
    /// PageDown, Home and End, or the wheel) and "Close", which Enter, Escape and the gamepad's A and B
    /// press.
    /// </summary>
    public abstract class InfoWindow : BaseWindow
    {
        // Characters a line of the body holds at its size; longer ones are wrapped at spaces. A window
        // wider than tall gives the text more room and larger letters.
        private const int PortraitWidth = 34, WideWidth = 62, WideTextSize = 44;
        private static readonly Vector2 WideBg = new(1800, 1560);

        /// <summary>The characters a line holds as the window is shaped now.</summary>
        protected int LineWidth { get; private set; } = PortraitWidth;

        private (Vector2 bg, int size)? portrait;

        private ScrollView? scroll;

        protected InfoWindow()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }

        /// <summary>The heading and the body as they are now.</summary>
        protected abstract (string title, string body) Content();

        protected override void Awake()
        {
            base.Awake();
            scroll = Child("Bg/Body").GetComponent<ScrollView>();
        }

        protected override void RegisterUIEvent() => OnButton("CloseButton", () => Close(false));

        protected override void OnCanvasShape(Vector2 canvas)
        {
            var bg = Child("Bg").transform;
            var text = ChildComponent<Text>("Bg/Body/Viewport/Content/Text");
            portrait ??= (bg.sizeDelta, text.fontSize);
            bool wide = ScreenShape.IsWide(canvas);
            bg.sizeDelta = wide ? WideBg : portrait.Value.bg;
            text.fontSize = wide ? WideTextSize : portrait.Value.size;
            LineWidth = wide ? WideWidth : PortraitWidth;
            if (visible) Show();
        }

        protected override void OnEnable() => Show();

        private void Show()
        {
            var (title, body) = Content();
            ChildComponent<Text>("Bg/Title").text = title;
            ChildComponent<Text>("Bg/Body/Viewport/Content/Text").text = body;
            if (scroll != null) scroll.scrollOffset = 0;
        }

        protected override string? MainButtonName => "CloseButton";

        public override bool ArrowsMoveFocus => false;

        public override bool OnKey(Key key)
        {
            switch (key)
            {
                case Key.Escape: return PressChild("Bg/CloseButton");
                case Key.Up or Key.W: return Scroll(-60);
                case Key.Down or Key.S: return Scroll(60);
                case Key.PageUp: return Scroll(-(scroll?.ViewportHeight ?? 0) * 0.9f);
                case Key.PageDown: return Scroll((scroll?.ViewportHeight ?? 0) * 0.9f);
                case Key.Home: return Scroll(-(scroll?.MaxOffset ?? 0));
                case Key.End: return Scroll(scroll?.MaxOffset ?? 0);
                default: return false;
            }
        }

        private bool Scroll(float by)
        {
            scroll?.ScrollBy(by);
            return true;
        }
    }
}
