using System.Globalization;
using KVZ.Data;
using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The challenges ("ChallengeButton" on the title): the tower of the day, another generated tower
    /// with its seed, and the player's own towers from the data folder's towers/, each proven winnable
    /// before it can be played; a refused one says which file and why. A challenge is played on saves
    /// of its own (<see cref="PlayedTower"/>), so the main tower's progress stays as it was.
    /// </summary>
    public class PanelChallenge : BaseWindow
    {
        private const int LineWidth = 50;
        private const int MostOwnRows = 5;

        private ChallengeTower? daily;
        private ChallengeTower? other;
        private readonly List<(ChallengeTower Tower, SceneObject Row)> own = new();

        public PanelChallenge()
        {
            resident = false;
            scenesType = ScenesType.Enter;
        }

        protected override void RegisterUIEvent()
        {
            OnButton("DailyButton", () => Play(daily));
            OnButton("OtherButton", () => Play(other));
            OnButton("BackButton", () => WindowManager.Instance.Close<PanelChallenge>(false));
        }

        public override bool OnKey(Key key) => key == Key.Escape && PressChild("Bg/BackButton");

        protected override string? MainButtonName => "DailyButton";

        /// <summary>Opens the window from the title; <paramref name="otherSeed"/> names the other tower (a new one when null).</summary>
        public static PanelChallenge Show(int? otherSeed = null)
        {
            var challenges = Challenges.Current;
            if (otherSeed != null) challenges.OtherSeed = otherSeed.Value;
            else if (challenges.OtherSeed == 0) challenges.OtherSeed = World.Current.Random.Range(1, 1_000_000);
            var window = WindowManager.Instance.Open<PanelChallenge>(false);
            window.Fill();
            return window;
        }

        private void Fill()
        {
            var challenges = Challenges.Current;
            daily = challenges.Get(Challenges.Today(), Refresh);
            other = challenges.Get(TowerSource.Generated(challenges.OtherSeed), Refresh);
            foreach (var (_, row) in own) SceneObject.Destroy(row);
            own.Clear();
            var parent = Child("Bg/Own");
            foreach (var file in challenges.ScanOwn().Take(MostOwnRows))
            {
                var tower = challenges.Get(TowerSource.Own(file), Refresh);
                var row = SceneObject.Instantiate(Child("Bg/Own/Row"), parent);
                row.name = "OwnButton" + (own.Count + 1).ToString(CultureInfo.InvariantCulture);
                row.SetActive(true);
                row.GetComponent<Button>()!.AddListener(() => Play(tower));
                own.Add((tower, row));
            }
            Refresh();
        }

        /// <summary>Shows where each tower stands: being made, ready, or refused and why.</summary>
        private void Refresh()
        {
            if (GetRoot() == null) return;
            ShowButton("Bg/DailyButton", daily, daily?.Source.DayText + " · seed " + daily?.Source.Seed.ToString(CultureInfo.InvariantCulture));
            ShowButton("Bg/OtherButton", other, "seed " + other?.Source.Seed.ToString(CultureInfo.InvariantCulture));
            var files = Challenges.Current.OwnFiles;
            ChildComponent<Text>("Bg/OwnLabel").text = files.Count == 0
                ? StartManager.Wrap($"Your own towers: put configuration files in {Challenges.OwnFolder}", LineWidth, 2)
                : "Your own towers (the towers folder):";
            var refused = Child("Bg/Own/Refused");
            foreach (var (tower, row) in own)
            {
                var label = row.Find("Label")!.GetComponent<Text>()!;
                var button = row.GetComponent<Button>()!;
                button.interactable = tower.Tower != null;
                if (tower.Refusal != null)
                {
                    // A refused tower is a plain line: the file and the reason.
                    row.GetComponent<Image>()!.color = refused.GetComponent<Text>()!.color.WithAlpha(0.15f);
                    label.color = refused.GetComponent<Text>()!.color;
                    label.fontSize = refused.GetComponent<Text>()!.fontSize;
                    label.text = StartManager.Wrap($"{tower.Source.File}: {tower.Refusal}", LineWidth, 3);
                }
                else label.text = tower.Source.File + (tower.Pending ? " (checking...)" : "");
            }
            int waiting = new[] { daily, other }.Concat(own.Select(o => o.Tower)).Count(t => t is { Pending: true });
            ChildComponent<Text>("Bg/Status").text = waiting == 0 ? "" : "Making the towers and proving each can be won...";
        }

        private void ShowButton(string path, ChallengeTower? tower, string detail)
        {
            var button = Child(path).GetComponent<Button>()!;
            button.interactable = tower?.Tower != null;
            var text = tower == null ? "" : tower.Refusal != null ? "cannot be played: " + tower.Refusal
                : tower.Pending ? detail + " · making..." : detail;
            Child(path + "/Detail").GetComponent<Text>()!.text = StartManager.Wrap(text, LineWidth, 2);
        }

        private void Play(ChallengeTower? tower)
        {
            if (tower?.Tower == null) return;
            if (ChallengePlay.Start(tower.Source, tower.Tower) is { } refused)
                ChildComponent<Text>("Bg/Status").text = StartManager.Wrap(refused, LineWidth, 2);
        }
    }
}
