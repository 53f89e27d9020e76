using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// A screen of the game: a plain object that owns one scene object copied from its template
    /// "UI/View/" + class name. Resident windows park their scene object when closed; the others
    /// destroy it and build a fresh one at the next open.
    /// </summary>
    public abstract class BaseWindow
    {
        public const string PANELUIPATH = "UI/View/";

        protected RectTransform? transform;
        protected string resName = "";
        protected bool resident;
        protected bool visible;
        protected ScenesType scenesType;
        protected Button[] buttonList = Array.Empty<Button>();
        private bool onTipLayer;

        // How many times the running world's windows have become visible.
        private sealed class OpenCount
        {
            public long value;
        }

        /// <summary>When the window last became visible, counted across windows: the latest is on top of its layer.</summary>
        public long OpenOrder { get; private set; }
        public bool OnTipLayer => onTipLayer;

        /// <summary>Collects the buttons of the new scene object, then binds their handlers.</summary>
        protected virtual void Awake()
        {
            buttonList = transform!.gameObject.GetComponentsInChildren<Button>(includeInactive: true).ToArray();
            RegisterUIEvent();
        }

        protected virtual void RegisterUIEvent() { }
        protected virtual void OnAddListener() { }
        protected virtual void OnRemoveListener() { }
        protected virtual void OnEnable() { }
        protected virtual void OnDisable() { }
        public virtual void Update(float deltaTime) { }
        public virtual void FixedUpdate() { }

        public void Open(string panelName, bool isPanelTip)
        {
            resName = panelName;
            if (Create(panelName, isPanelTip))
            {
                Awake();
                GiveTextRoles();
                templateSizes = [.. transform!.gameObject.GetComponentsInChildren<Text>(includeInactive: true).Select(t => (t, t.fontSize))];
            }
            if (transform == null)
            {
                Log.Warning($"Window {panelName} has no template at {PANELUIPATH}{panelName} and cannot open.");
                return;
            }
            if (!transform.gameObject.activeSelf)
            {
                UIRoot.SetParent(transform, true, isPanelTip);
                transform.gameObject.SetActive(true);
                visible = true;
                onTipLayer = isPanelTip;
                OpenOrder = ++World.Current.Services.Get(static _ => new OpenCount()).value;
                SetTextSizes();
                fittedTo = default;
                ScreenShape.Apply(World.Current);
                FitCanvas(World.Current.CanvasSize);
                OnEnable();
                OnAddListener();
            }
            transform.localPosition = Vector3.Zero;
            transform.localScale = Vector3.One;
        }

        public void Close(bool isDestroy)
        {
            if (transform != null && transform.gameObject.activeSelf)
            {
                OnDisable();
                OnRemoveListener();
                if (isDestroy || !resident)
                {
                    SceneObject.Destroy(transform.gameObject);
                    transform = null;
                }
                else
                {
                    transform.gameObject.SetActive(false);
                    UIRoot.SetParent(transform, false, false);
                }
            }
            visible = false;
        }

        /// <summary>A text's role that keeps it at its own size, apart from every other text of the window.</summary>
        public const string OwnSize = "own";

        /// <summary>
        /// Texts of one kind in a window are drawn at one size (<see cref="TextRoles"/>). A text's kind is
        /// the role its template gives it, else its name, set apart inside a button: every row's "Label"
        /// is one kind, every button's "Label" another, every counter's "Text" a third, so a new row
        /// copied from an old one joins its kind. A log that grows with its lines keeps its own size.
        /// </summary>
        private void GiveTextRoles()
        {
            var root = transform!.gameObject;
            var scope = root.GetComponent<TextRoles>() ?? root.AddComponent<TextRoles>();
            foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            {
                if (text.fitHeight || text.role == OwnSize) continue;
                scope.Adopt(text, text.role ?? (InButton(text.gameObject, root) ? "button " : "") + text.gameObject.name);
            }
        }

        private static bool InButton(SceneObject o, SceneObject root)
        {
            for (var p = o; p != null && p != root.Parent; p = p.Parent)
                if (p.GetComponent<Button>() != null) return true;
            return false;
        }

        // Every text's size as the template gives it, drawn larger at the player's text size.
        private List<(Text Text, int Size)> templateSizes = [];

        private void SetTextSizes()
        {
            foreach (var (text, size) in templateSizes) text.fontSize = Scaled(size);
        }

        /// <summary>A template's text size at the player's text size.</summary>
        protected static int Scaled(int size) => (int)MathF.Round(size * GameSettings.Current.TextScale);

        /// <summary>Draws the window's texts at the player's text size now, and lays it out again for them.</summary>
        public void ApplyTextSize()
        {
            if (transform == null || !visible) return;
            SetTextSizes();
            fittedTo = default;
            FitCanvas(World.Current.CanvasSize);
        }

        private Vector2 fittedTo;

        /// <summary>Lays the window out for the canvas it is drawn on, when that has changed since the last time.</summary>
        public void FitCanvas(Vector2 canvas)
        {
            if (transform == null || !visible || canvas == fittedTo) return;
            fittedTo = canvas;
            OnCanvasShape(canvas);
        }

        /// <summary>A window whose layout depends on the canvas's shape arranges itself here.</summary>
        protected virtual void OnCanvasShape(Vector2 canvas) { }

        /// <summary>
        /// A key pressed while this is the topmost window (the only window keys reach), before the focus
        /// ring sees it; true when the window used it. Escape here means "back": closable windows close.
        /// </summary>
        public virtual bool OnKey(Key key) => false;

        /// <summary>Whether the window keeps ticking while the game is paused.</summary>
        public virtual bool RunsWhilePaused => false;

        /// <summary>Whether the arrow keys move the focus ring (the floor screen walks with them instead).</summary>
        public virtual bool ArrowsMoveFocus => true;

        /// <summary>
        /// The buttons the focus ring visits, in reading order as they are drawn now: row by row from the
        /// top, each row from the left. Only those a tap would reach: a button cut off by its clip, or
        /// under a page or a mask, is not visited (a key press could not reach it either).
        /// </summary>
        public List<Button> FocusButtons()
        {
            var found = new List<(Button Button, Rect Rect)>();
            if (transform == null) return [];
            var root = transform.gameObject;
            var nodes = UiWalker.Collect(World.Current);
            foreach (var n in nodes)
            {
                if (n.Target.GetComponent<Button>() is not { interactable: true } b || !Focusable(b) || !Within(n.Target, root)) continue;
                var shown = n.Rect.Intersect(n.Clip);
                if (shown.width > 0 && shown.height > 0 && UiWalker.HitTest(nodes, shown.center) == b) found.Add((b, n.Rect));
            }
            return ReadingOrder.Of(found);
        }

        private static bool Within(SceneObject o, SceneObject root)
        {
            for (var p = o; p != null; p = p.Parent)
                if (p == root) return true;
            return false;
        }

        protected virtual bool Focusable(Button b) => true;

        /// <summary>
        /// The name of the window's main button: the focus ring starts on it, and Enter or Space press it
        /// while no ring shows. Null: the ring starts on the first button and a first Enter only shows it.
        /// </summary>
        protected virtual string? MainButtonName => null;

        /// <summary>The main button among the buttons the ring visits now, or null.</summary>
        public Button? MainButton(List<Button> focusable) =>
            MainButtonName is { } name ? focusable.Find(b => b.gameObject.name == name) : null;

        /// <summary>
        /// Where the focus ring first shows: the main button, or for a window whose Enter should not act
        /// before the ring is seen, the button it would be. Null: the first button in reading order.
        /// </summary>
        protected virtual string? FocusStartName => MainButtonName;

        public Button? FocusStart(List<Button> focusable) =>
            FocusStartName is { } name ? focusable.Find(b => b.gameObject.name == name) : null;

        public RectTransform? GetRoot() => transform;
        public bool IsVisible() => visible;
        public bool IsREsident() => resident;
        public ScenesType GetScenesType() => scenesType;

        /// <summary>
        /// Presses a child as a tap on what is drawn of it would, at once, so that whatever covers it
        /// (another window, a blocker) keeps the press away; true when it was there to press. Keys use it.
        /// </summary>
        protected bool PressChild(string path)
        {
            var target = transform?.gameObject.Find(path);
            return target != null && World.Current.Input.Press(target);
        }

        private bool Create(string panelName, bool isPanelTip)
        {
            if (transform != null || string.IsNullOrEmpty(resName)) return false;
            var template = Resources.LoadTemplate(PANELUIPATH + panelName);
            if (template == null) return false;
            var copy = SceneObject.Instantiate(template);
            transform = copy.transform;
            copy.SetActive(false);
            UIRoot.SetParent(transform, false, isPanelTip);
            return true;
        }

        /// <summary>The button of this window whose scene object has the given name, or null.</summary>
        protected Button? ButtonNamed(string name) => buttonList.FirstOrDefault(b => b.gameObject.name == name);

        /// <summary>Binds a handler to every button of this window with the given name.</summary>
        protected void OnButton(string name, Action handler)
        {
            foreach (var b in buttonList)
                if (b.gameObject.name == name) b.AddListener(handler);
        }

        /// <summary>A child of the window's scene object by path; fails clearly when the template lacks it.</summary>
        protected SceneObject Child(string path) =>
            transform?.gameObject.Find(path) ?? throw new InvalidOperationException($"{GetType().Name}: the template has no child '{path}'");

        protected T ChildComponent<T>(string path) where T : class =>
            Child(path).GetComponent<T>() ?? throw new InvalidOperationException($"{GetType().Name}: '{path}' has no {typeof(T).Name}");
    }
}
