/*
 * Fills a scrolling list with enemy cards cloned from a template inside the window. Opening it
 * only sets up the close button and the banner, so the opener must then call
 * InitPanelEnemyIllustrations with the ids, as PanelFight does.
 */
using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>The bestiary: one card per kind of enemy still on the floor, in order of enemy id.</summary>
    public class PanelEnemyIllustrations : BaseWindow
    {
        public RectTransform? parentTransform;
        public SceneObject? enemyInfoPro;

        public PanelEnemyIllustrations()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }

        protected override void RegisterUIEvent() => OnButton("CloseButton", OnReturnButtonClick);

        /// <summary>
        /// Escape goes through the button, so it closes the window by the same path as a tap.
        /// </summary>
        public override bool OnKey(Key key) => key == Key.Escape && PressChild("Illustrations/CloseButton");

        protected override string? FocusStartName => "CloseButton";

        protected override void OnEnable() => AdHooks.ShowBanner(this, "b1");

        protected override void OnDisable() => AdHooks.HideBanner(this);

        /// <summary>Adds the cards of these enemy ids (sorted in place) to the list.</summary>
        public void InitPanelEnemyIllustrations(int[] enemyIDArr)
        {
            var user = UserInfo.Instance.GetCurrentUser();
            parentTransform = Child("Illustrations/ScrollView/Viewport/Content").transform;
            // The template sits beside Content, not in it, so it is not one of the listed cards.
            enemyInfoPro = Child("Illustrations/ScrollView/Viewport/EnemyInfo");
            // Ids 7, 2, 5 give cards 2, 5, 7; a repeated id would give two cards, an empty array
            // none.
            Array.Sort(enemyIDArr);
            foreach (var id in enemyIDArr)
            {
                var enemy = ConfigData.Instance.GetOneEnemyByID(id);
                var card = SceneObject.Instantiate(enemyInfoPro, parentTransform.gameObject);
                var info = card.AddComponent<EnemyInfo>();
                info.user = user;
                info.enemy = enemy;
                // Activated last, after user and enemy are assigned.
                card.SetActive(true);
            }
        }

        private void OnReturnButtonClick() => WindowManager.Instance.Close<PanelEnemyIllustrations>(false);

    }
}
