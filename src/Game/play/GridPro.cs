using System.Collections;
using KVZ.Data;
using KVZ.Manager;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>The view of one floor cell: floor picture, icon, effect, move indicator and tap button.</summary>
    public class GridPro : SceneScript
    {
        private static readonly Color Opaque = new(1, 1, 1, 1);
        private static readonly Color Transparent = new(1, 1, 1, 0);

        /// <summary>
        /// Awake alone turns this record into a picture; when ChangeGirdItem puts in a new one, no
        /// image changes here.
        /// </summary>
        public GridItem gridItem = new();
        public bool isUser;
        public int gridIndex;
        public Sprite[] floorArr = Array.Empty<Sprite>();
        public Sprite[] iconSpriteArr = Array.Empty<Sprite>();
        public float timer;
        /// <summary>
        /// Switches the animation in Update on and off; the frames stay in iconSpriteArr while it
        /// is off.
        /// </summary>
        public bool isUserOrEnemy;
        public ConfigData? configData;
        /// <summary>
        /// The frame Update shows next, not the one on screen. Awake shows frame 0 and leaves this
        /// at 0, so the first tick shows frame 0 again.
        /// </summary>
        public int index;
        public Image? floorImage;
        public Image? iconImage;
        public Image? effectImage;
        public SceneObject? indicatorPro;
        public Button? gridBtn;

        /// <summary>
        /// Only stores the values. Awake reads them once, so a call after activation redraws
        /// nothing.
        /// </summary>
        public void Init(GridItem _gridItem, Sprite[] sprites, bool _isUser, int _gridIndex)
        {
            gridItem = _gridItem;
            floorArr = sprites;
            isUser = _isUser;
            gridIndex = _gridIndex;
        }

        /// <summary>
        /// Set up as soon as the view is made active (its fields are set by then), not at its first frame:
        /// a tap or a step of a walk in the first frame after a floor is rebuilt already needs its images.
        /// </summary>
        protected override void Awake() => SetUp();

        // Counts the floors this view has shown, so that an effect started on one ends with it.
        private int shownFloors;

        /// <summary>
        /// Sets the view up for the cell its fields now name, as <see cref="Awake"/> does for a new view,
        /// once its objects have been set back to the cell template: what played on the floor before
        /// stops, and the picture starts again from the first of its set.
        /// </summary>
        public void SetUpAgain()
        {
            StopAllCoroutines();
            shownFloors++;
            timer = 0;
            index = 0;
            iconSpriteArr = Array.Empty<Sprite>();
            SetUp();
        }

        private void SetUp()
        {
            configData = ConfigData.Instance;
            isUserOrEnemy = false;
            floorImage = ImageAt("Floor");
            iconImage = ImageAt("Icon");
            effectImage = ImageAt("Effect");
            indicatorPro = gameObject.Find("Indicator");
            gridBtn = gameObject.Find("Button")?.GetComponent<Button>();

            float r = EngineRandom.value;
            if (floorArr.Length >= 3)
                floorImage.sprite = r < 0.7f ? floorArr[0] : EngineRandom.value < 0.7f ? floorArr[1] : floorArr[2];

            switch (gridItem.type)
            {
                case GameRules.FloorCell:
                    if (isUser)
                    {
                        var set = configData.GetSpriteArrByID(CurrentHeroSet());
                        ShowSprite(set.Length > 0 ? set[0] : null);
                        iconSpriteArr = set;
                        isUserOrEnemy = set.Length > 0;
                    }
                    else
                    {
                        iconImage.color = Transparent;
                    }
                    break;
                case GameRules.TreasureCell:
                    ShowSprite(Resources.LoadSprite("Sprite/Treasure/" + gridItem.id));
                    break;
                case GameRules.EnemyCell:
                    // An enemy without pictures stays invisible rather than losing its cell's taps.
                    if (configData.spriteArrDict != null && configData.spriteArrDict.TryGetValue(gridItem.id, out var enemySet) && enemySet.Length > 0)
                    {
                        ShowSprite(enemySet[0]);
                        iconSpriteArr = enemySet;
                        isUserOrEnemy = true;
                    }
                    else
                    {
                        Log.Warning($"Enemy {gridItem.id} has no pictures; its cell shows none.");
                        iconImage.color = Transparent;
                    }
                    break;
                case GameRules.Merchant:
                    ShowSprite(Resources.LoadSprite("Sprite/Floor/5"));
                    break;
                default:
                    ShowSprite(Resources.LoadSprite("Sprite/Floor/" + gridItem.id));
                    break;
            }
            gridBtn?.AddListener(OnClickGrid);
        }

        /// <summary>
        /// The three images are required, so a template without one fails here by name; the
        /// indicator and the button may be absent.
        /// </summary>
        private Image ImageAt(string child) =>
            gameObject.Find(child)?.GetComponent<Image>() ?? throw new InvalidOperationException($"The cell template has no image '{child}'");

        private void ShowSprite(Sprite? sprite)
        {
            iconImage!.sprite = sprite;
            // A picture that does not exist would draw as a plain white square.
            if (sprite == null) iconImage.color = Transparent;
        }

        /// <summary>
        /// A missing or unknown stored value falls back to set 1.
        /// </summary>
        private static int CurrentHeroSet() => PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, 1) == 2 ? 2 : 1;

        protected override void Update()
        {
            if (!isUserOrEnemy || iconSpriteArr.Length == 0) return;
            timer += Time.deltaTime;
            if (timer < 0.2f) return;
            // Time beyond 0.2 s is dropped, so after a slow frame the animation runs late rather
            // than skipping pictures.
            timer = 0;
            if (index >= iconSpriteArr.Length) index = 0;
            iconImage!.sprite = iconSpriteArr[index];
            index++;
            if (index == iconSpriteArr.Length) index = 0;
        }

        public void OnClickGrid() => FightContorl.Instance.OnClickGrid(gridIndex);

        /// <summary>
        /// Replaces whatever icon the cell had. The colour must be set too, because a plain floor
        /// cell's icon is transparent.
        /// </summary>
        public void ShowIconForUser()
        {
            var set = (configData ?? ConfigData.Instance).GetSpriteArrByID(CurrentHeroSet());
            iconImage!.sprite = set.Length > 0 ? set[0] : null;
            iconSpriteArr = set;
            index = 0;
            iconImage.color = Opaque;
            isUserOrEnemy = true;
        }

        public void HideIcon()
        {
            if (iconImage != null) iconImage.color = Transparent;
            isUserOrEnemy = false;
        }

        // The arrow's offset from its edge: half its height, so that it lies inside the cell.
        private const float ArrowInset = 12;

        /// <summary>
        /// Turns the indicator to point away from the hero, its small arrow set at the edge of this cell
        /// that faces him, so the enemy, treasure or door here stays in view.
        /// </summary>
        public void ShowIndicator(int direction)
        {
            if (indicatorPro == null) return;
            indicatorPro.transform.localEulerAngles = new Vector3(0, 0, direction * 90);
            if (indicatorPro.Find("Arrow")?.transform is { } arrow)
            {
                // Towards the hero: down for the cell above him (code 0), right for the one on his left, ...
                var toHero = (direction & 3) switch { 0 => new Vector2(0, -1), 1 => new Vector2(1, 0), 2 => new Vector2(0, 1), _ => new Vector2(-1, 0) };
                var anchor = new Vector2(0.5f + toHero.x / 2, 0.5f + toHero.y / 2);
                (arrow.anchorMin, arrow.anchorMax, arrow.pivot) = (anchor, anchor, new Vector2(0.5f, 0.5f));
                arrow.anchoredPosition = new Vector2(-toHero.x * ArrowInset, -toHero.y * ArrowInset);
            }
            indicatorPro.SetActive(true);
        }

        public void HideIndicator() => indicatorPro?.SetActive(false);

        /// <summary>The ring around the cell a hint leads to.</summary>
        public void ShowHintMark(bool shown) => gameObject.Find("HintMark")?.SetActive(shown);

        /// <summary>Plays an effect set once; the caller starts it as a routine.</summary>
        public IEnumerator ShowEffectByID(int effectID)
        {
            if (effectImage == null) yield break;
            int floor = shownFloors;
            effectImage.color = Opaque;
            effectImage.transform.sizeDelta = new Vector2(180, 180);
            var set = (configData ?? ConfigData.Instance).GetSpriteArrByID(effectID);
            foreach (var frame in set)
            {
                // The floor may be rebuilt while the effect plays: leave a view destroyed or set up again alone.
                if (!IsAttached || gameObject.IsDestroyed || shownFloors != floor) yield break;
                effectImage.sprite = frame;
                yield return new WaitForSeconds(0.1f);
            }
            if (!IsAttached || gameObject.IsDestroyed || shownFloors != floor) yield break;
            effectImage.color = Transparent;
            effectImage.transform.sizeDelta = new Vector2(100, 100);
        }

        /// <summary>
        /// Doesn't stop a running ShowEffectByID: its remaining frames are still set but stay
        /// unseen, since the routine makes the image opaque only at its start.
        /// </summary>
        public void HideEffect()
        {
            if (effectImage == null) return;
            effectImage.color = Transparent;
            effectImage.transform.sizeDelta = new Vector2(100, 100);
        }
    }
}
