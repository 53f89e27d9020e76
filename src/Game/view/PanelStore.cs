using Ad.Data;
using Ad.Tool;
using KVZ.Data;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace KVZ.View
{
    /// <summary>
    /// The merchant: four fixed goods for gold and a gold bonus for watching an ad. Every change goes
    /// through the floor screen's counters, or straight to the hero record when no floor is on screen.
    /// The price of a good the hero cannot afford is drawn dimmed, and a purchase refused for want of
    /// gold says so in the store.
    /// </summary>
    public class PanelStore : BaseWindow
    {
        public const int SAPPHIREPRICE = 15;
        public const int RUBYPRICE = 15;
        public const int APPLEPRICE = 10;
        public const int POTIONPRICE = 10;
        public const int ADGOLD = 15;
        public const string NOTENOUGHGOLD = "Not enough gold";
        /// <summary>How long the refusal stays in the store after a tap.</summary>
        public const float REFUSALSECONDS = 2f;
        private const float DimmedAlpha = 0.3f;

        private static readonly (string button, int price)[] Goods =
        {
            ("SapphireButton", SAPPHIREPRICE), ("RubyButton", RUBYPRICE), ("AppleButton", APPLEPRICE), ("PotionButton", POTIONPRICE),
        };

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
            priceGraphics = Goods.Select(g => new Graphic[]
            {
                ChildComponent<Text>("Bg/Goods/" + g.button + "/Price/Text"),
                ChildComponent<Image>("Bg/Goods/" + g.button + "/Price/Icon"),
            }).ToArray();
            ShowGold();
            panelFight = WindowManager.Instance.Get<PanelFight>();
        }

        protected override void RegisterUIEvent()
        {
            OnButton("BackButton", OnBackButtonClick);
            OnButton("SapphireButton", OnSapphireButtonClick);
            OnButton("RubyButton", OnRubyButtonClick);
            OnButton("AppleButton", OnAppleButtonClick);
            OnButton("PotionButton", OnPotionButtonClick);
            OnButton("AddGoldButton", OnAdGoldButtonClick);
        }

        protected override void OnEnable() => AdHooks.ShowBanner(this, "b1");

        protected override void OnDisable() => AdHooks.HideBanner(this);

        private void OnBackButtonClick() => WindowManager.Instance.Close<PanelStore>(false);

        private void OnSapphireButtonClick()
        {
            if (!isCanBuy(SAPPHIREPRICE)) return;
            var screen = ShownFloor(panelFight);
            if (screen != null) screen.UpdateDefend(3);
            else UserInfo.Instance.AddDefend(3);
            screen?.UpdateTipText(2004);
        }

        private void OnRubyButtonClick()
        {
            if (!isCanBuy(RUBYPRICE)) return;
            var screen = ShownFloor(panelFight);
            if (screen != null) screen.UpdateAttack(3);
            else UserInfo.Instance.AddAttack(3);
            screen?.UpdateTipText(2005);
        }

        private void OnAppleButtonClick()
        {
            if (!isCanBuy(APPLEPRICE)) return;
            var screen = ShownFloor(panelFight);
            if (screen != null) screen.UpdateStrength(25);
            else UserInfo.Instance.AddStrength(25);
            screen?.UpdateTipText(2020);
        }

        private void OnPotionButtonClick()
        {
            if (!isCanBuy(POTIONPRICE)) return;
            var screen = ShownFloor(panelFight);
            if (screen != null) screen.UpdateHp(100);
            else UserInfo.Instance.AddCurrentHp(100);
            screen?.UpdateTipText(2014);
        }

        private void OnAdGoldButtonClick() => AdManager.Instance.ShowAdReward("r1", OnAdGoldReward);

        private void OnAdGoldReward(AdState state)
        {
            if (state != AdState.AdSucceed) return;
            ChangeMoney(ShownFloor(WindowManager.Instance.Get<PanelFight>()), ADGOLD);
            gold += ADGOLD;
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
            ChangeMoney(ShownFloor(panelFight), -_gold);
            GameAudio.Play(SoundClips.Purchase);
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
            for (int i = 0; i < Goods.Length; i++)
                foreach (var g in priceGraphics[i])
                    g.color = g.color.WithAlpha(gold >= Goods[i].price ? 1f : DimmedAlpha);
        }

        private static void ChangeMoney(PanelFight? screen, int delta)
        {
            if (screen != null) screen.UpdateMoney(delta);
            else if (delta > 0) UserInfo.Instance.AddGold(delta);
            else UserInfo.Instance.SubGold(-delta);
        }

        // Opened from the title screen the floor screen has no scene object (or is not registered at
        // all): the hero record is changed directly and the floor screen reads it when it opens.
        private static PanelFight? ShownFloor(PanelFight? screen) => screen?.GetRoot() != null ? screen : null;

    }
}
