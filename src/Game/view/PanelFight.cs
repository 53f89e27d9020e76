using KVZ.Data;
using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The floor screen: the grid, the hero's counters, the direction buttons and the message log. Every
    /// change of the hero's statistics in play goes through its update operations, which keep the screen's
    /// copies, the hero record and its save file equal.
    /// </summary>
    public class PanelFight : BaseWindow
    {
        public Text? checkpointIDText;
        public Text? hpText;
        public Text? attackText;
        public Text? defendText;
        public Text? moneyText;
        public Text? strengthText;
        public Text[] keyText = new Text[3];
        public Text? tipText;
        private bool lowStaminaDue;
        private ScrollView? tipScroll;
        public Sprite?[] userSprite = new Sprite?[2];
        public Image? userIcon;
        public SceneObject? gridPro;
        public RectTransform? middleTransform;
        public SceneObject? maskPro;
        /// <summary>The glow around "ShopButton" while the stamina is spent: the way out is there.</summary>
        public SceneObject? shopHighlight;
        public User currentUser = new();
        // The counters show the hero record, which the tower's rules' events change step by step.
        public int hp => Hero.hp;
        public int attack => Hero.attack;
        public int defend => Hero.defend;
        public int money => Hero.money;
        public int strength => Hero.strength;
        public int[] keyCount => [Hero.yellowKey, Hero.blueKey, Hero.redKey];
        public FightContorl? fightContorl;
        /// <summary>The hint button's searches; made anew each time the screen shows.</summary>
        public RouteHints? hints;
        private Image? hintImage;
        private SceneObject? hintThinking;
        private Image[] hintDots = [];

        public PanelFight()
        {
            resident = false;
            scenesType = ScenesType.Game;
        }

        protected override void Awake()
        {
            base.Awake();
            fightContorl = FightContorl.Instance;
            checkpointIDText = ChildComponent<Text>("Up/CheckpointID");
            hpText = ChildComponent<Text>("Up/Hp/Text");
            attackText = ChildComponent<Text>("Up/Attack/Text");
            defendText = ChildComponent<Text>("Up/Defend/Text");
            moneyText = ChildComponent<Text>("Up/Money/Text");
            strengthText = ChildComponent<Text>("Up/Strength/Text");
            tipText = ChildComponent<Text>("Bottom/Tip/TipScrollView/Viewport/Content/Text");
            tipScroll = Child("Bottom/Tip/TipScrollView").GetComponent<ScrollView>();
            gridPro = Child("Center/GridPro");
            middleTransform = Child("Center/Middle").transform;
            GridRuler.Build(Child("Center"), (GridFrame - GridSide) / 2);
            maskPro = Child("Mask");
            shopHighlight = Child("Bottom/Buttons/ShopButton/Highlight");
            userSprite = new[] { Resources.LoadSprite("Sprite/User1/1"), Resources.LoadSprite("Sprite/User2/1") };
            userIcon = ChildComponent<Image>("Up/Image");
            hintImage = ChildComponent<Image>("Bottom/HintButton");
            hintThinking = Child("Bottom/HintButton/Thinking");
            hintDots = [.. Enumerable.Range(0, 3).Select(i => ChildComponent<Image>("Bottom/HintButton/Thinking/Dot" + i))];
            portrait = [.. Arranged.Select(path => Placement.Of(Child(path).transform))];
            portraitLogSize = tipText.fontSize;
            Init();
            ShowOpeningTips();
        }

        protected override void OnEnable()
        {
            GameAudio.UseMusic(TowerMusic.ClipName);
            hints?.Stop();
            hints = new RouteHints(World.Current, AddTipLine, (row, column) => fightContorl!.MarkHint(new Point(row, column)),
                () => visible && GetRoot() != null, LogRoom);
            // Whether the run has a route as it opens, so that the first battle that loses it is told.
            hints.CheckRoute();
        }

        // Said when the screen opens, not at a change of floor: how to play, once per data folder, and
        // what is left to do when the hero has no stamina to take another step.
        private void ShowOpeningTips()
        {
            if (PlayerPrefs.GetInt(PrefKeys.ISSHOWNHOWTOPLAY, 0) == 0)
            {
                UpdateTipText(TipMessages.HOWTOWALK);
                UpdateTipText(TipMessages.HOWTOFIGHT);
                UpdateTipText(TipMessages.HOWTOREAD);
                PlayerPrefs.SetInt(PrefKeys.ISSHOWNHOWTOPLAY, 1);
            }
            if (strength <= 0) UpdateTipText(TipMessages.OUTOFSTAMINA);
        }

        protected override void RegisterUIEvent()
        {
            OnButton("Up", () => OnClickDirectionBtn(-1, 0));
            OnButton("Down", () => OnClickDirectionBtn(1, 0));
            OnButton("Right", () => OnClickDirectionBtn(0, 1));
            OnButton("Left", () => OnClickDirectionBtn(0, -1));
            OnButton("ReturnButton", OnClickReturnBtn);
            OnButton("IllustrationsButton", OnClickIllustrationsBtn);
            OnButton("ShopButton", () => WindowManager.Instance.Open<PanelStore>(false));
            OnButton("SettingsButton", () => WindowManager.Instance.Open<PanelSettings>(true));
            OnButton("HintButton", () => hints?.AskHint());
            OnButton("UndoButton", () => TakeBack(redo: false));
        }

        // The parts the wide layout moves, and where the template puts them.
        private static readonly string[] Arranged = ["Up", "Center", "Bottom", "Bottom/Tip", "Bottom/Pad", "Bottom/HintButton", "Bottom/UndoButton"];
        private Placement[] portrait = [];
        private int portraitLogSize;
        private const int WideLogSize = 44;

        private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector3 Scale)
        {
            public static Placement Of(RectTransform t) => new(t.anchorMin, t.anchorMax, t.pivot, t.anchoredPosition, t.sizeDelta, t.localScale);

            public void ApplyTo(RectTransform t)
            {
                (t.anchorMin, t.anchorMax, t.pivot) = (AnchorMin, AnchorMax, Pivot);
                (t.anchoredPosition, t.sizeDelta, t.localScale) = (Position, Size, Scale);
            }
        }

        /// <summary>The side of the grid's frame as the template draws it, and the room the column beside it takes.</summary>
        private const float GridFrame = 1068;
        private const float GridSide = 1056;
        private const float ColumnWidth = 1080;
        private const float Margin = 24;

        // In a window wider than tall the grid takes the whole height and the counters, the log, the pad
        // and the buttons stand in a column beside it; the log grows into the height the column has.
        protected override void OnCanvasShape(Vector2 canvas)
        {
            for (int i = 0; i < Arranged.Length; i++) portrait[i].ApplyTo(Child(Arranged[i]).transform);
            tipText!.fontSize = Scaled(portraitLogSize);
            WrapLog(PortraitLogWidth);
            if (!ScreenShape.IsWide(canvas)) return;
            // The column's log is twice as wide as the portrait one: its lines can be read larger.
            tipText.fontSize = Scaled(WideLogSize);
            float grid = Math.Min(canvas.y - 2 * Margin, canvas.x - ColumnWidth - 3 * Margin);
            float left = (canvas.x - grid - Margin - ColumnWidth) / 2;
            float scale = grid / GridFrame;
            var center = Child("Center").transform;
            new Placement(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(left + grid / 2, 0),
                center.sizeDelta, new Vector3(scale, scale, 1)).ApplyTo(center);
            float column = left + grid + Margin;
            var up = Child("Up").transform;
            new Placement(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(column + 12, -12),
                new Vector2(ColumnWidth - 24, up.sizeDelta.y), Vector3.One).ApplyTo(up);
            var bottom = Child("Bottom").transform;
            float bottomHeight = canvas.y - 12 - up.sizeDelta.y - 12;
            new Placement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(column, 0), new Vector2(ColumnWidth, bottomHeight), Vector3.One).ApplyTo(bottom);
            // The pad and the hint button sit on the buttons' row; the log fills the column above them.
            var pad = Child("Bottom/Pad").transform;
            float padBottom = 16 + 124 + 20;
            new Placement(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, padBottom), pad.sizeDelta, Vector3.One).ApplyTo(pad);
            var hint = Child("Bottom/HintButton").transform;
            new Placement(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-276, padBottom + pad.sizeDelta.y - hint.sizeDelta.y),
                hint.sizeDelta, Vector3.One).ApplyTo(hint);
            var undo = Child("Bottom/UndoButton").transform;
            new Placement(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, padBottom + pad.sizeDelta.y - undo.sizeDelta.y),
                undo.sizeDelta, Vector3.One).ApplyTo(undo);
            var tip = Child("Bottom/Tip").transform;
            float tipHeight = bottomHeight - 12 - (padBottom + pad.sizeDelta.y + 20);
            new Placement(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(ColumnWidth - 24, tipHeight), Vector3.One).ApplyTo(tip);
            WrapLog(ColumnWidth - 24);
        }

        // The portrait log holds lines of LineChars characters at its own size; a larger text size, or
        // a wider log, holds as many fewer or more, and longer messages go on to the next line.
        private void WrapLog(float logWidth) =>
            tipText!.wrapChars = (int)(TipMessages.LineChars * logWidth / PortraitLogWidth * portraitLogSize / tipText.fontSize);

        private float PortraitLogWidth => portrait[Array.IndexOf(Arranged, "Bottom/Tip")].Size.x;

        public override bool ArrowsMoveFocus => false;

        // The arrows walk; the ring starts on the hint, the button a keyboard player most often wants.
        protected override string? FocusStartName => "HintButton";

        // The cells are reached by walking, not by the focus ring.
        protected override bool Focusable(Button b) => !b.gameObject.Path.Contains("/Center/", StringComparison.Ordinal);

        // Keyboard play on the desktop: arrows and W A S D press the direction buttons as a tap would, so
        // whatever covers them (the walking mask, an advertisement) keeps the press away.
        public override bool OnKey(Key key) => key switch
        {
            Key.Up or Key.W => PressChild("Bottom/Pad/Up"),
            Key.Down or Key.S => PressChild("Bottom/Pad/Down"),
            Key.Left or Key.A => PressChild("Bottom/Pad/Left"),
            Key.Right or Key.D => PressChild("Bottom/Pad/Right"),
            Key.H => PressChild("Bottom/HintButton"),
            // Off, undo has no button, and a key that would press it does nothing.
            Key.Undo => UndoHistory.On && PressChild("Bottom/UndoButton"),
            Key.Redo => UndoHistory.On && Redo(),
            Key.R => AskRestartFloor(),
            Key.I => PressChild("Bottom/Buttons/IllustrationsButton"),
            Key.B => PressChild("Bottom/Buttons/ShopButton"),
            Key.PageUp or Key.PageDown or Key.Home or Key.End => ScrollLog(key),
            _ => false,
        };

        // A page keeps one line of the last in view, so the reader does not lose the place.
        private bool ScrollLog(Key key)
        {
            if (tipScroll == null) return false;
            float page = Math.Max(tipScroll.ViewportHeight - tipText!.fontSize * 1.25f, tipText.fontSize);
            tipScroll.ScrollBy(key switch
            {
                Key.PageUp => -page,
                Key.PageDown => page,
                Key.Home => -tipScroll.MaxOffset,
                _ => tipScroll.MaxOffset,
            });
            return true;
        }

        /// <summary>Rebuilds the floor named by "CurrentCheckpoint" and refreshes the whole screen.</summary>
        public void Init()
        {
            // A build on arrival by the stairs saves the hero's cell and the way of arrival together.
            using var commit = World.Current.Writes.Commit();
            currentUser = UserInfo.Instance.GetCurrentUser();
            int n = PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1);
            if (!fightContorl!.CanBuildFloor(n))
            {
                // A stored floor number that names no floor (a hand-edited preference) falls back to floor 1.
                Log.Warning($"The stored floor {n} does not exist; floor 1 is shown instead.");
                n = 1;
                PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, n);
            }
            fightContorl.Init(n, currentUser, this);
            FloorStart.Instance.Built(n);
            InitScreen();
        }

        /// <summary>The undo button shows while undo is on.</summary>
        public void ShowUndoButton() => Child("Bottom/UndoButton").SetActive(UndoHistory.On);

        public void InitScreen()
        {
            ShowUndoButton();
            checkpointIDText!.text = "Level " + PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1);
            int c = PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, 1);
            userIcon!.sprite = userSprite[c == 2 ? 1 : 0];
            hpText!.text = hp.ToString();
            attackText!.text = attack.ToString();
            defendText!.text = defend.ToString();
            moneyText!.text = money.ToString();
            strengthText!.text = strength.ToString();
            ShowStaminaColour();
            keyText = new Text[3];
            for (int i = 0; i < 3; i++)
            {
                keyText[i] = ChildComponent<Text>("Up/Key/" + i + "/Text");
                keyText[i].text = keyCount[i].ToString();
            }
            shopHighlight?.SetActive(strength <= 0);
            fightContorl!.InitGrid(gridPro!, middleTransform!);
        }

        // Back to the title, by its button or from the defeat screen: a battle still running is this
        // run's and is paid for now, not by whatever hero plays when it would have ended.
        protected override void OnDisable()
        {
            Fight.SettleRunning();
            hints?.Stop();
            Records.Instance.Save();
        }

        public const string UNDONE = "Undone: the last action is taken back.";
        public const string REDONE = "Redone.";
        public const string NOTHINGTOUNDO = "Nothing to undo.";
        public const string NOTHINGTOREDO = "Nothing to redo.";
        public const string RESTARTED = "Back at the start of this floor.";
        public const string NOARRIVAL = "The start of this floor is not known; nothing was changed.";
        public const string WALKING = "The floor can be restarted once the hero stands still.";

        // Redo has no button whose press the walking mask would keep away, so it looks at the mask itself.
        private bool Redo()
        {
            if (maskPro?.activeSelf == true) return true;
            TakeBack(redo: true);
            return true;
        }

        /// <summary>Undo or redo one action: the saves as they were, and the floor built from them, in one commit.</summary>
        private void TakeBack(bool redo)
        {
            if (!UndoHistory.On) return;
            using (World.Current.Writes.Commit())
            {
                var history = UndoHistory.Instance;
                if (!(redo ? history.Redo() : history.Undo()))
                {
                    AddTipLine(redo ? NOTHINGTOREDO : NOTHINGTOUNDO);
                    return;
                }
                if (!redo) Records.Instance.Undone();
                Records.Instance.Save();
                Init();
            }
            AddTipLine(redo ? REDONE : UNDONE);
            CheckRoute();
        }

        /// <summary>From the defeat screen: the walk that spent the last stamina stopped, its battle settled, then undone.</summary>
        public bool TakeBackDefeat()
        {
            Fight.SettleRunning();
            fightContorl!.StopAllCoroutines();
            maskPro?.SetActive(false);
            WindowManager.Instance.Close<PanelLose>(false);
            TakeBack(redo: false);
            return true;
        }

        /// <summary>"Restart this floor", after a question that starts on "No" (the R key and the settings).</summary>
        public bool AskRestartFloor()
        {
            if (maskPro?.activeSelf == true)
            {
                AddTipLine(WALKING);
                return true;
            }
            PanelConfirm.Ask(PanelConfirm.RESTARTFLOOR, RestartFloor);
            return true;
        }

        private void RestartFloor()
        {
            int n = fightContorl!.checkpointNum;
            Fight.SettleRunning(); // a battle still shown is the last action's, paid before the restart
            using (World.Current.Writes.Commit())
            {
                UndoHistory.Instance.BeginAction();
                int arrivedAt = FloorStart.Instance.On(n)?.runMoves ?? -1;
                if (!FloorStart.Instance.Restart(n))
                {
                    AddTipLine(NOARRIVAL);
                    return;
                }
                RunLog.Current.BackToArrival(arrivedAt);
                Init();
            }
            AddTipLine(RESTARTED);
            CheckRoute();
        }

        /// <summary>After a change the rules' actions do not make (an undo, a redo, a floor restarted): the route is checked for the game as it stands.</summary>
        public void CheckRoute() => hints?.CheckRoute();

        private void OnClickDirectionBtn(int x, int y) => fightContorl!.OnClickDirection(x, y);

        private void OnClickReturnBtn()
        {
            WindowManager.Instance.Close<PanelFight>(false);
            WindowManager.Instance.Open<PanelStart>(false);
        }

        private void OnClickIllustrationsBtn()
        {
            var ids = fightContorl!.enemyCountDict.Keys.ToArray();
            WindowManager.Instance.Open<PanelEnemyIllustrations>(false).InitPanelEnemyIllustrations(ids);
        }

        // Each change goes to the hero record first; the screen then shows what the record holds, so the
        // two agree even where the record stops a value at its limit.
        private static User Hero => UserInfo.Instance.GetCurrentUser();

        public void UpdateHp(int _hp)
        {
            if (_hp > 0) UserInfo.Instance.AddCurrentHp(_hp); else UserInfo.Instance.SubCurrentHp(-_hp);
            hpText!.text = hp.ToString();
        }

        public void UpdateAttack(int _attack)
        {
            if (_attack > 0) UserInfo.Instance.AddAttack(_attack); else UserInfo.Instance.SubAttack(-_attack);
            attackText!.text = attack.ToString();
        }

        public void UpdateDefend(int _defend)
        {
            if (_defend > 0) UserInfo.Instance.AddDefend(_defend); else UserInfo.Instance.SubDefend(-_defend);
            defendText!.text = defend.ToString();
        }

        public void UpdateMoney(int _money)
        {
            if (_money > 0) UserInfo.Instance.AddGold(_money); else UserInfo.Instance.SubGold(-_money);
            moneyText!.text = money.ToString();
        }

        public void UpdateStrength(int _strength)
        {
            int before = strength;
            if (_strength > 0) UserInfo.Instance.AddStrength(_strength); else UserInfo.Instance.SubStrength(-_strength);
            if (strength <= 0) WindowManager.Instance.Open<PanelLose>(false);
            shopHighlight?.SetActive(strength <= 0);
            strengthText!.text = strength.ToString();
            ShowStaminaColour();
            // Said once the step's own messages are in the log, at the next frame.
            if (before > TipMessages.StaminaLow && strength is > 0 and <= TipMessages.StaminaLow) lowStaminaDue = true;
        }

        private static readonly Color StaminaGood = Color.Hex("#a8ff60ff");
        private static readonly Color StaminaWarn = Color.Hex("#ffb030ff");
        private static readonly Color StaminaLow = Color.Hex("#ff5a4eff");

        private void ShowStaminaColour() => strengthText!.color =
            strength <= TipMessages.StaminaLow ? StaminaLow : strength <= TipMessages.StaminaWarn ? StaminaWarn : StaminaGood;

        public void UpdateKeyCount(int keyType, int count)
        {
            if (count > 0) UserInfo.Instance.AddKey(keyType, count); else UserInfo.Instance.SubKey(keyType, -count);
            keyText[keyType - 1].text = keyCount[keyType - 1].ToString();
        }

        public bool CanOpenDoor(int doorType) => keyCount[doorType - 1] > 0;

        /// <summary>How many lines the message log keeps: a longer log only slowed every frame down.</summary>
        public const int LogLines = 200;

        public void UpdateTipText(int id) => AddTipLine(TipMessages.For(id));

        /// <summary>
        /// The characters a line of the log holds as it is drawn now, and the lines of a message its view
        /// shows at once: every message ends with a line feed, so the view following the log's end keeps
        /// its last row for the empty line after it.
        /// </summary>
        private (int Columns, int Rows) LogRoom()
        {
            int columns = tipText!.wrapChars > 0 ? Math.Min(tipText.wrapChars, RouteHint.LineWidth) : RouteHint.LineWidth;
            int rows = tipScroll == null ? int.MaxValue : Math.Max(1, (int)(tipScroll.ViewportHeight / tipText.LineHeight) - 1);
            return (columns, rows);
        }

        public void AddTipLine(string message)
        {
            tipText!.text = LastLines(tipText.text + message + "\n", LogLines);
            // Once the log is full its height no longer grows, so following the newest line is asked for.
            tipScroll?.ScrollToEnd();
        }

        /// <summary>The text from the start of its last <paramref name="count"/> line-feed-ended lines.</summary>
        private static string LastLines(string text, int count)
        {
            int seen = 0;
            for (int i = text.Length - 1; i >= 0; i--)
            {
                if (text[i] != '\n') continue;
                if (++seen > count) return text[(i + 1)..];
            }
            return text;
        }

        public void ClearTipText() => tipText!.text = "";

        /// <summary>The Shop's glow pulses while it shows; the hint button shows while it thinks.</summary>
        public override void Update(float deltaTime)
        {
            Records.Instance.Played(deltaTime);
            if (lowStaminaDue)
            {
                lowStaminaDue = false;
                UpdateTipText(TipMessages.LOWSTAMINA);
            }
            if (shopHighlight is { activeSelf: true })
            {
                var glow = shopHighlight.GetComponent<Image>()!;
                glow.outlineColor = glow.outlineColor.WithAlpha(0.6f + 0.4f * MathF.Sin((float)Time.time * 2 * MathF.PI * 1.2f));
            }
            ShowThinking();
        }

        // While the search runs the button dims and its three dots light in turn: the game goes on meanwhile.
        private void ShowThinking()
        {
            bool thinking = hints?.Thinking == true;
            if (hintThinking!.activeSelf != thinking) hintThinking.SetActive(thinking);
            hintImage!.color = hintImage.color.WithAlpha(thinking ? 0.55f : 1f);
            if (!thinking) return;
            int lit = (int)(Time.time * 3) % 3;
            for (int i = 0; i < hintDots.Length; i++) hintDots[i].color = hintDots[i].color.WithAlpha(i == lit ? 1f : 0.3f);
        }
    }
}
