using Ad.Tool;
using KVZ.Data;
using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// Shown over the floor screen when the stamina runs out: back to the title with the progress as it
    /// is, or a restart from floor 1 with the starting hero in the same floor screen.
    /// </summary>
    public class PanelLose : BaseWindow
    {
        public PanelLose()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }

        protected override void RegisterUIEvent()
        {
            OnButton("BackButton", OnBackButtonClick);
            OnButton("AgainButton", () => PanelConfirm.RestartAfterAsking(OnAgainButtonClick));
        }

        protected override void OnEnable()
        {
            ShowAds();
            GameAudio.Play(SoundClips.Defeat);
            ChildComponent<Text>("Bg/Message").text =
                "Your hero collapsed on floor " + PlayerPrefs.GetInt(PrefKeys.CURRENTCHECKPOINT, 1) + ".";
        }

        protected override void OnDisable() => AdHooks.HideBanner(this);

        // Escape means "Title" here: the defeat screen has no other way back. Undo takes back the step
        // that spent the last stamina, as on the floor screen.
        public override bool OnKey(Key key) => key switch
        {
            Key.Escape => PressChild("Bg/BackButton"),
            Key.Undo when UndoHistory.On && WindowManager.Instance.Get<PanelFight>() is { } floor => floor.TakeBackDefeat(),
            _ => false,
        };

        // The ring starts on "Try again"; Enter alone starts nothing.
        protected override string? FocusStartName => "AgainButton";

        private void OnBackButtonClick()
        {
            var windows = WindowManager.Instance;
            windows.Close<PanelLose>(false);
            windows.Close<PanelFight>(false);
            windows.Open<PanelStart>(false);
        }

        private void OnAgainButtonClick()
        {
            var windows = WindowManager.Instance;
            // The step that spent the last stamina may have started a battle, and a walk goes on after
            // the defeat: settle the battle against the lost run's hero and stop the walk, so that
            // neither reaches the new run.
            Fight.SettleRunning();
            FightContorl.Instance.StopAllCoroutines();

            // The fresh hero, the fresh floors and floor 1 as the current floor are one commit.
            using var commit = World.Current.Writes.Commit();

            UserInfo.Instance.StartNewGame(PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, 1) == 2 ? 2 : 1);
            windows.Close<PanelLose>(false);
            var panelFight = windows.Get<PanelFight>();
            if (panelFight == null) return;
            panelFight.Init();
            panelFight.ClearTipText();
            panelFight.maskPro?.SetActive(false); // the stopped walk would have lifted it
        }

        private void ShowAds()
        {
            AdHooks.ShowBanner(this, "b1");
            AdManager.Instance.ShowAdInterstitial("i1", null);
        }
    }
}
