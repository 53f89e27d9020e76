using KVZ.Data;
using KVZ.Manager;
using KVZ.Rules;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The battle window: the two sides' statistics, a strike every half second with the threatened
    /// side's hit points in red, the animated enemy and a skip button. The rules decided the battle when
    /// it began; the window shows it fought and applies its hit points and gold to the hero record once,
    /// when it ends.
    /// </summary>
    public class Fight : BaseWindow
    {
        private const float StrikeSeconds = 0.5f;
        private const float HighlightSeconds = 0.25f;
        private const float TitleSeconds = 0.35f;
        private const float FrameSeconds = 0.2f;

        public Text? titleText;
        public Text? userHpText;
        public Text? userAttackText;
        public Text? userDefendText;
        public Text? enemyHpText;
        public Text? enemyAttackText;
        public Text? enemyDefendText;
        public Image? enemyIconImage;
        public Sprite[] enemySpriteArr = Array.Empty<Sprite>();
        public int index;
        public Image? userIconImage;
        public Sprite?[] userSprites = new Sprite?[2];
        public User user = new();
        public int userHp;
        public Enemy enemy = new();
        public int enemyHp;
        public GridItem gridItem = new();
        public float timer;
        public float fightTimer;
        public float spriteTimer;
        public int userActualInjury;
        public int enemyActualInjury;
        public bool isUserAttack;
        public bool isFight;
        public int titleIndex;
        public string[] titleStr = new string[4];
        /// <summary>The progress store's record of this battle, which makes its outcome survive a crash.</summary>
        public PendingBattle? pendingBattle;
        /// <summary>The battle as the rules decided it when it began: the hit points it costs and the gold it pays.</summary>
        public BattleBegun? outcome;

        // The frame in which the battle opened: its time passed before the battle began.
        private long openedFrame = -1;

        public Fight()
        {
            resident = false;
            scenesType = ScenesType.Null;
            // Closing the game while a battle shows settles it as the skip button does: the enemy's cell
            // is already cleared and saved, so its cost must be saved too.
            World.Current.Quitting += () =>
            {
                if (isFight) OnSkipButtonClick();
            };
        }

        protected override void RegisterUIEvent() => OnButton("SkipButton", OnSkipButtonClick);

        public override bool OnKey(Key key) => key is Key.Enter or Key.Space && PressChild("Fight/SkipButton");

        protected override string? FocusStartName => "SkipButton";

        protected override void OnEnable() => AdHooks.ShowBanner(this, "i1");

        protected override void OnDisable() => AdHooks.HideBanner(this);

        public void InitFight(GridItem _gridItem)
        {
            gridItem = _gridItem;
            isUserAttack = true;
            isFight = true;
            titleStr = new[] { "Fighting.", "Fighting..", "Fighting...", "Fighting" };
            user = UserInfo.Instance.GetCurrentUser();
            userHp = user.hp;
            enemy = ConfigData.Instance.GetOneEnemyByID(gridItem.id);
            enemyHp = enemy.hp;
            enemySpriteArr = ConfigData.Instance.GetSpriteArrByID(gridItem.id);
            userSprites = new[] { Resources.LoadSprite("Sprite/User1/10"), Resources.LoadSprite("Sprite/User2/10") };

            titleText = ChildComponent<Text>("Fight/Title");
            userHpText = ChildComponent<Text>("Fight/Right/Hp/Text");
            userAttackText = ChildComponent<Text>("Fight/Right/Attack/Text");
            userDefendText = ChildComponent<Text>("Fight/Right/Defend/Text");
            enemyHpText = ChildComponent<Text>("Fight/Left/Hp/Text");
            enemyAttackText = ChildComponent<Text>("Fight/Left/Attack/Text");
            enemyDefendText = ChildComponent<Text>("Fight/Left/Defend/Text");
            enemyIconImage = ChildComponent<Image>("Fight/Left/Image");
            userIconImage = ChildComponent<Image>("Fight/Right/Image");

            ChildComponent<Text>("Fight/Left/Name").text = enemy.name;
            enemyIconImage.sprite = enemySpriteArr.Length > 0 ? enemySpriteArr[0] : null;
            int n = PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, 1);
            userIconImage.sprite = userSprites[n == 2 ? 1 : 0];

            userHpText.text = user.hp.ToString();
            userAttackText.text = user.attack.ToString();
            userDefendText.text = user.defend.ToString();
            enemyHpText.text = enemy.hp.ToString();
            enemyAttackText.text = enemy.attack.ToString();
            enemyDefendText.text = enemy.defend.ToString();

            userActualInjury = CombatRule.HeroDamage(user, enemy);
            enemyActualInjury = Math.Max(0, CombatRule.EnemyDamage(user, enemy));
            openedFrame = Time.frameCount;
        }

        public override void Update(float deltaTime)
        {
            if (Time.frameCount == openedFrame) return;
            fightTimer += deltaTime;
            spriteTimer += deltaTime;
            timer += deltaTime;

            if (spriteTimer >= FrameSeconds && enemySpriteArr.Length > 0)
            {
                spriteTimer = 0;
                // A shorter set than the last enemy's starts again from its first frame.
                if (index >= enemySpriteArr.Length) index = 0;
                enemyIconImage!.sprite = enemySpriteArr[index];
                index++;
                if (index == enemySpriteArr.Length) index = 0;
            }

            if (fightTimer >= TitleSeconds)
            {
                fightTimer = 0;
                titleText!.text = titleStr[titleIndex];
                titleIndex++;
                if (titleIndex == 4) titleIndex = 0;
            }

            if (timer >= HighlightSeconds)
            {
                (isUserAttack ? enemyHpText! : userHpText!).color = Color.Red;
                (isUserAttack ? userHpText! : enemyHpText!).color = Color.White;
            }

            if (timer >= StrikeSeconds && isFight)
            {
                timer = 0;
                if (isUserAttack)
                {
                    isUserAttack = false;
                    enemyHp -= userActualInjury;
                    GameAudio.Play(SoundClips.HeroStrike);
                    if (enemyHp <= 0) End(outcome != null ? -outcome.Loss : userHp - user.hp);
                    enemyHpText!.text = enemyHp.ToString();
                }
                else
                {
                    userHp -= enemyActualInjury;
                    isUserAttack = true;
                    GameAudio.Play(SoundClips.EnemyStrike);
                    userHpText!.text = userHp.ToString();
                    userHpText.color = Color.White;
                }
            }
        }

        /// <summary>
        /// Settles a battle that is still being fought as its skip button would: its whole loss and its
        /// gold, once, on the hero whose step began it. A new battle, and leaving the floor screen, come
        /// only after that.
        /// </summary>
        public static void SettleRunning() => WindowManager.Instance.Get<Fight>()?.OnSkipButtonClick();

        public void OnSkipButtonClick()
        {
            if (!isFight) return;
            End(outcome != null ? -outcome.Loss : -CombatRule.Loss(enemy.hp, userActualInjury, enemyActualInjury));
        }

        /// <summary>Closes the window and applies the hit points and the gold on the floor screen, once.</summary>
        private void End(int hpChange)
        {
            // The loss, the gold and the record's removal reach the disk together.
            using var commit = World.Current.Writes.Commit();
            isFight = false;
            WindowManager.Instance.Close<Fight>(false);
            var screen = WindowManager.Instance.Get<PanelFight>();
            var battle = pendingBattle;
            pendingBattle = null;
            int gold = outcome?.Gold ?? enemy.gold;
            outcome = null;
            UserInfo.Instance.SettleBattle(battle, hpChange, gold, h => screen?.UpdateHp(h), g => screen?.UpdateMoney(g));
            screen?.AddTipLine(TipMessages.Defeated(enemy.name, -hpChange, gold));
            GameAudio.Play(SoundClips.EnemyFall);
            if (gold > 0) GameAudio.Play(SoundClips.Gold);
        }
    }
}
