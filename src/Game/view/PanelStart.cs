using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The title screen: choose one of the two heroes, continue or start anew, then watch the hero walk
    /// up to the tower's door before the floor screen opens.
    /// </summary>
    public class PanelStart : BaseWindow
    {
        public Image? userImage;
        public Image? doorImage;
        public SceneObject? doorObj;
        public Sprite?[] userSprites = new Sprite?[3];
        public RectTransform? userTransform;
        public RectTransform? floorTransform;
        public bool isMove;
        public int index;
        public float timer;
        public int currentUserInt;
        public Sprite?[] userIconNo = new Sprite?[2];
        public Sprite?[] userIconYes = new Sprite?[2];
        public Image?[] userXZImage = new Image?[2];
        public AudioSource? audioSource;
        private const int NoticeWidth = 56;
        private const float NoticeShownSeconds = 10f;
        private float noticeSeconds;
        private int seenActivity = -1;
        private float idleSeconds;
        private bool demoRefused;

        public PanelStart()
        {
            resident = true;
            scenesType = ScenesType.Enter;
        }

        protected override void Awake()
        {
            // The title is the main tower's: a challenge played before is left with its saves as they are.
            try { PlayedTower.Current.Leave(); }
            catch (IOException e) { Log.Warning($"The title stays on {PlayedTower.Current.Source.Name}: {e.Message}"); }
            base.Awake();
            userSprites = new Sprite?[3];
            userIconNo = new Sprite?[2];
            userIconYes = new Sprite?[2];
            userXZImage = new Image?[2];
            for (int k = 1; k <= 2; k++)
            {
                userIconNo[k - 1] = Resources.LoadSprite("Sprite/User" + k + "/1");
                userIconYes[k - 1] = Resources.LoadSprite("Sprite/" + k);
                var button = ButtonNamed("Play" + k + "Button")
                    ?? throw new InvalidOperationException("PanelStart: the template has no button 'Play" + k + "Button'");
                userXZImage[k - 1] = button.GetComponent<Image>();
            }

            // The music belongs to the title scene, not to this window.
            audioSource = SceneObject.FindInScene("Music")?.GetComponent<AudioSource>();
            if (audioSource == null) Log.Warning("Title screen: the scene has no \"Music\" audio source; the walk starts without music.");

            userImage = ChildComponent<Image>("Bg/UpBg/User");
            doorImage = ChildComponent<Image>("Bg/UpBg/Door");
            doorObj = Child("Bg/UpBg/Door");
            userTransform = Child("Bg/UpBg/User").transform;
            floorTransform = Child("Bg/UpBg/Floor").transform;
            userImage.sprite = Resources.LoadSprite("Sprite/User/1");

            // Only heroes 1 and 2 exist; any other stored number (a hand-edited preference) means hero 1.
            int c = PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, 1) == 2 ? 2 : 1;
            currentUserInt = c;
            if (c == 1) ShowChoice(userIconYes[0], userIconNo[1]);
            else ShowChoice(userIconNo[0], userIconYes[1]);
            userImage.sprite = userIconNo[c - 1];
        }

        protected override void RegisterUIEvent()
        {
            OnButton("StartButton", OnStartButtonClick);
            OnButton("AgainButton", OnAgainButtonClick);
            OnButton("Play1Button", OnPlay1ButtonClick);
            OnButton("Play2Button", OnPlay2ButtonClick);
            // Not once the walk has begun: the floor screen would open over the store and leave it
            // beneath, out of reach.
            OnButton("ShopButton", () => { if (!isMove) WindowManager.Instance.Open<PanelStore>(false); });
            OnButton("PrivacyButton", OnPrivacyButtonClick);
            OnButton("RankButton", OnRankButtonClick);
            OnButton("ShareButton", OnShareButtonClick);
            OnButton("ChallengeButton", OnChallengeButtonClick);
            OnButton("SettingsButton", () => WindowManager.Instance.Open<PanelSettings>(true));
        }

        public override bool OnKey(Key key) => key == Key.B && PressChild("Bg/ShopButton");

        // Enter on the title goes on with the game, as the big button under the hero choice does.
        protected override string? MainButtonName => "StartButton";

        protected override void OnEnable()
        {
            AdHooks.ShowBanner(this, "b1");
            GameAudio.UseMusic(TitleMusic.ClipName);
            // A run named on the command line is played once the title has come.
            if (Replays.BootFile is { } file)
            {
                Replays.BootFile = null;
                ShowNotice("Checking the run " + file + " ...");
                Replays.Start(file, ShowNotice);
            }
        }

        protected override void OnDisable() => AdHooks.HideBanner(this);

        protected override void OnAddListener() { }

        public override void Update(float deltaTime)
        {
            if (!isMove)
            {
                WaitForPlayer(deltaTime);
                return;
            }

            timer += deltaTime;
            if (timer >= 0.2f)
            {
                userImage!.sprite = userSprites[index];
                index += 1;
                timer = 0;
                if (index == 3) index = 0;
            }

            userTransform!.Translate(new Vector3(0, 2 * deltaTime, 0));
            if (userTransform.position.y >= floorTransform!.position.y)
            {
                isMove = false;
                WindowManager.Instance.CloseWindowBySceneType(ScenesType.Enter, true);
                WindowManager.Instance.Open<PanelFight>(false);
                return;
            }

            // Alpha runs from 0 to 1, so the door is gone at the first tick of the walk.
            if (doorImage!.color.a <= 90) doorObj!.SetActive(false);
            else doorImage.color = doorImage.color.WithAlpha(doorImage.color.a - 80);
        }

        // Left alone long enough, the title shows how the tower is climbed.
        private void WaitForPlayer(float deltaTime)
        {
            if (noticeSeconds > 0 && (noticeSeconds -= deltaTime) <= 0) Child("Bg/Notice").SetActive(false);
            int activity = World.Current.Input.Activity;
            if (activity != seenActivity || KeyRouter.Topmost(WindowManager.Instance) != this)
            {
                (seenActivity, idleSeconds) = (activity, 0);
                return;
            }
            idleSeconds += deltaTime;
            if (idleSeconds < Replays.DemoAfterSeconds || demoRefused) return;
            idleSeconds = 0;
            demoRefused = !Replays.StartDemo();
        }

        private void OnStartButtonClick()
        {
            using var commit = World.Current.Writes.Commit();
            BeginWalk();
            PlayerPrefs.SetInt(PrefKeys.CURRENTUSERID, currentUserInt);
            // A first start plays the tower from its beginning: a new game, whose run is recorded as one.
            if (UserInfo.Instance.FreshGame && RunLog.Current.Source == null) RunLog.BeginNewGame(currentUserInt);
            isMove = true;
        }

        // A run in progress is only thrown away after a "Yes"; the walk (of a continue) waits for the answer.
        private void OnAgainButtonClick()
        {
            bool walking = isMove;
            isMove = false;
            PanelConfirm.RestartAfterAsking(StartNewGame, onNo: () => isMove = walking);
        }

        // The fresh hero, the fresh floors and floor 1 as the current floor are one commit.
        private void StartNewGame()
        {
            using var commit = World.Current.Writes.Commit();
            BeginWalk();
            UserInfo.Instance.StartNewGame(currentUserInt);
            PlayerPrefs.SetInt(PrefKeys.CURRENTUSERID, currentUserInt);
            isMove = true;
        }

        // Music on, and the chosen hero's walking frames 4, 5 and 6.
        private void BeginWalk()
        {
            if (audioSource != null && !audioSource.isPlaying) audioSource.Play();
            for (int i = 0; i < 3; i++)
                userSprites[i] = Resources.LoadSprite("Sprite/User" + currentUserInt + "/" + (i + 4));
        }

        /// <summary>Shows hero 1 or 2 chosen, as the choice buttons do (nothing is saved).</summary>
        public void Choose(int hero)
        {
            if (hero == 2) OnPlay2ButtonClick();
            else OnPlay1ButtonClick();
        }

        private void OnPlay1ButtonClick()
        {
            currentUserInt = 1;
            userImage!.sprite = userIconNo[0];
            ShowChoice(userIconYes[0], userIconNo[1]);
        }

        private void OnPlay2ButtonClick()
        {
            currentUserInt = 2;
            userImage!.sprite = userIconNo[1];
            ShowChoice(userIconNo[0], userIconYes[1]);
        }

        private void ShowChoice(Sprite? play1, Sprite? play2)
        {
            if (userXZImage[0] != null) userXZImage[0]!.sprite = play1;
            if (userXZImage[1] != null) userXZImage[1]!.sprite = play2;
        }

        // Not during the walk, as for the store: the floor screen would open over the window.
        private void OnPrivacyButtonClick() { if (!isMove) WindowManager.Instance.Open<PanelPrivacy>(false); }
        private void OnRankButtonClick() { if (!isMove) WindowManager.Instance.Open<PanelRecords>(false); }

        private void OnShareButtonClick() => ShowNotice(RunShare.Share());

        /// <summary>A line under the title's icons: where a shared run went, or why it did not.</summary>
        public void ShowNotice(string text)
        {
            // A check that answers after the title has gone has nothing to show it on.
            if (GetRoot() == null) return;
            Child("Bg/Notice").SetActive(true);
            ChildComponent<Text>("Bg/Notice/Text").text = StartManager.Wrap(text, NoticeWidth, 3);
            noticeSeconds = NoticeShownSeconds;
        }

        private void OnChallengeButtonClick()
        {
            if (!isMove) PanelChallenge.Show();
        }

        /// <summary>A trial of the path search on a fixed sample map; nothing calls it.</summary>
        private void TestAStar()
        {
            var rows = new[] { "11111111", "10011111", "11000111", "11011101", "11000001", "11111111" };
            var map = new int[rows.Length, rows[0].Length];
            for (int i = 0; i < rows.Length; i++)
                for (int j = 0; j < rows[i].Length; j++)
                    map[i, j] = rows[i][j] - '0';
            var node = KVZ.Manager.Singleton<AStar>.Instance.Execute(map, 1, 1, 6, 4, 0, false);
            Log.Info(node == null ? "TestAStar: no path" : $"TestAStar: reached ({node.point.x}, {node.point.y}) in {node.gn} steps");
            KVZ.Manager.Singleton<AStar>.Instance.GetPath(node);
        }
    }
}
