using Ad.Data;
using Ad.Tool;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace KVZ.View
{
    /// <summary>
    /// The merchant: four fixed goods for gold and a gold bonus for watching an ad. On the floor every
    /// change is an action of the tower's rules, played through the floor screen's counters; with no
    /// floor on screen it goes straight to the hero record.
    /// The price of a good the hero cannot afford is drawn dimmed, and a purchase refused for want of
    /// gold says so in the store.
    /// </summary>
    public class PanelStore : BaseWindow
    {
        public const string NOTENOUGHGOLD = "Not enough gold";
        /// <summary>How long the refusal stays in the store after a tap.</summary>
        public const float REFUSALSECONDS = 2f;
        private const float DimmedAlpha = 0.3f;

        public PanelFight? panelFight;
        public int gold;
        public Text? goldText;
        private Text? refusalText;
        private float refusalLeft;
        private Graphic[][] priceGraphics = Array.Empty<Graphic[]>();

        public PanelStore()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }

        protected override void Awake()
        {
            base.Awake();
            gold = UserInfo.Instance.GetCurrentUser().money;
            goldText = ChildComponent<Text>("Bg/Gold/Text");
            refusalText = ChildComponent<Text>("Bg/Refusal");
            refusalLeft = 0;
            priceGraphics = StoreGood.All.Select(g => new Graphic[]
            {
                ChildComponent<Text>("Bg/Goods/" + g.Button + "/Price/Text"),
                ChildComponent<Image>("Bg/Goods/" + g.Button + "/Price/Icon"),
            }).ToArray();
            ShowGold();
            panelFight = WindowManager.Instance.Get<PanelFight>();
        }

        protected override void RegisterUIEvent()
        {
            OnButton("BackButton", OnBackButtonClick);
            OnButton(StoreGood.Sapphire.Button, OnSapphireButtonClick);
            OnButton(StoreGood.Ruby.Button, OnRubyButtonClick);
            OnButton(StoreGood.Apple.Button, OnAppleButtonClick);
            OnButton(StoreGood.Potion.Button, OnPotionButtonClick);
            OnButton("AddGoldButton", OnAdGoldButtonClick);
        }

        protected override void OnEnable() => AdHooks.ShowBanner(this, "b1");

        protected override void OnDisable() => AdHooks.HideBanner(this);

        private void OnBackButtonClick() => WindowManager.Instance.Close<PanelStore>(false);

        public override bool OnKey(Key key) => key == Key.Escape && PressChild("Bg/BackButton");

        // The ring starts on the first good; Enter alone buys nothing.
        protected override string? FocusStartName => "SapphireButton";

        private void OnSapphireButtonClick() => Buy(StoreGood.Sapphire);

        private void OnRubyButtonClick() => Buy(StoreGood.Ruby);

        private void OnAppleButtonClick() => Buy(StoreGood.Apple);

        private void OnPotionButtonClick() => Buy(StoreGood.Potion);

        // The gold paid and the good's gain are one commit: never the one without the other.
        private void Buy(StoreGood good)
        {
            using var commit = World.Current.Writes.Commit();
            UndoHistory.Instance.BeginAction();
            if (!isCanBuy(good.Price)) return;
            var screen = ShownFloor(panelFight);
            // On the floor the purchase is the rules': its price, its gain and its message, in that order.
            if (screen != null) FightContorl.Instance.Buy(good);
            else Raise(good);
        }

        /// <summary>A purchase with no floor on screen: straight to the hero record, which the floor screen reads when it opens.</summary>
        private static void Raise(StoreGood good)
        {
            var store = UserInfo.Instance;
            RunLog.Current.Note(new KVZ.Rules.Purchase(good));
            store.SubGold(good.Price);
            Records.Instance.Spent(good.Price);
            GameAudio.Play(SoundClips.Purchase);
            if (good.Defend != 0) store.AddDefend(good.Defend);
            if (good.Attack != 0) store.AddAttack(good.Attack);
            if (good.Strength != 0) store.AddStrength(good.Strength);
            if (good.Hp != 0) store.AddCurrentHp(good.Hp);
        }

        private void OnAdGoldButtonClick() => AdManager.Instance.ShowAdReward("r1", OnAdGoldReward);

        private void OnAdGoldReward(AdState state)
        {
            if (state != AdState.AdSucceed) return;
            if (ShownFloor(WindowManager.Instance.Get<PanelFight>()) != null) FightContorl.Instance.RewardGold();
            else
            {
                using var commit = World.Current.Writes.Commit();
                UndoHistory.Instance.BeginAction();
                RunLog.Current.Note(new KVZ.Rules.RewardedGold());
                UserInfo.Instance.AddGold(StoreGood.AdGold);
            }
            gold += StoreGood.AdGold;
            ShowGold();
            GameAudio.Play(SoundClips.Gold);
        }

        private bool isCanBuy(int _gold)
        {
            if (gold < _gold)
            {
                refusalText!.text = NOTENOUGHGOLD;
                refusalLeft = REFUSALSECONDS;
                GameAudio.Play(SoundClips.Refusal);
                return false;
            }
            gold -= _gold;
            ShowGold();
            return true;
        }

        public override void Update(float deltaTime)
        {
            if (refusalLeft <= 0) return;
            refusalLeft -= deltaTime;
            if (refusalLeft <= 0) refusalText!.text = "";
        }

        /// <summary>The gold, and each good's price dimmed while the gold does not reach it.</summary>
        private void ShowGold()
        {
            goldText!.text = gold.ToString();
            for (int i = 0; i < StoreGood.All.Count; i++)
                foreach (var g in priceGraphics[i])
                    g.color = g.color.WithAlpha(gold >= StoreGood.All[i].Price ? 1f : DimmedAlpha);
        }

        // Opened from the title screen the floor screen has no scene object (or is not registered at
        // all): the hero record is changed directly and the floor screen reads it when it opens.
        private static PanelFight? ShownFloor(PanelFight? screen) => screen?.GetRoot() != null ? screen : null;

    }
}
