using KVZ.Data;
using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The stairs up of a challenge's top floor: the figures the hero reached them with, then the next
    /// tower (the challenge window with the tower after this one) or the title.
    /// </summary>
    public class PanelChallengeEnd : BaseWindow
    {
        private TowerSource? done;

        public PanelChallengeEnd()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }

        public static PanelChallengeEnd Show()
        {
            var window = WindowManager.Instance.Open<PanelChallengeEnd>(false);
            window.done = PlayedTower.Current.Source;
            window.ChildComponent<Text>("Bg/Message").text = Figures(window.done, UserInfo.Instance.GetCurrentUser());
            return window;
        }

        /// <summary>What the end says: the tower, the hero's figures and, for a run recorded from its start, its steps.</summary>
        public static string Figures(TowerSource source, User hero)
        {
            var log = RunLog.Current;
            int steps = log.Source == source && log.Broken == null ? log.Moves.Count(m => m.Action is KVZ.Rules.TapCell or KVZ.Rules.TapDirection) : -1;
            return $"You climbed {source.Name}!\n\n" +
                   $"hp {hero.hp}   attack {hero.attack}   defence {hero.defend}\n" +
                   $"gold {hero.money}   stamina {hero.strength}" + (steps >= 0 ? $"\nin {steps} steps" : "");
        }

        protected override string? MainButtonName => "NextButton";

        protected override void RegisterUIEvent()
        {
            OnButton("NextButton", () => Leave(next: true));
            OnButton("TitleButton", () => Leave(next: false));
        }

        public override bool OnKey(Key key) => key == Key.Escape && PressChild("Bg/TitleButton");

        private void Leave(bool next)
        {
            var windows = WindowManager.Instance;
            windows.Close<PanelChallengeEnd>(false);
            windows.Close<PanelFight>(false);
            windows.Open<PanelStart>(false);
            if (next && done != null) PanelChallenge.Show(ChallengePlay.NextSeed(done));
        }
    }
}
