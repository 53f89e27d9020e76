using KVZ.Data;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// One bestiary card: the enemy's picture and numbers, and the hit points the hero would lose
    /// fighting it with his statistics at the moment the card starts.
    /// </summary>
    public class EnemyInfo : SceneScript
    {
        public User? user;
        public Enemy? enemy;
        public Image? iconImage;
        public Text? nameText;
        public Text? hpText;
        public Text? attackText;
        public Text? defendText;
        public Text? goldText;
        public Text? damageText;

        public void Init(Enemy _enemy, User _user)
        {
            enemy = _enemy;
            user = _user;
        }

        protected override void Start()
        {
            if (enemy == null || user == null) throw new InvalidOperationException("EnemyInfo: the card was shown without its enemy and hero");
            iconImage = Part<Image>("Bg/Icon");
            nameText = Part<Text>("Bg/Name");
            hpText = Part<Text>("Hp/Text");
            attackText = Part<Text>("Attack/Text");
            defendText = Part<Text>("Defend/Text");
            goldText = Part<Text>("Gold/Text");
            damageText = Part<Text>("Damage/Text");

            iconImage.sprite = Resources.LoadSprite("Sprite/Enemy/" + enemy.id + "/1");
            nameText.text = enemy.name;
            hpText.text = enemy.hp.ToString();
            attackText.text = enemy.attack.ToString();
            defendText.text = enemy.defend.ToString();
            goldText.text = enemy.gold.ToString();
            damageText.text = Damage(user, enemy);
        }

        /// <summary>"0" when the enemy cannot wound the hero, "???" when the hero cannot wound it, else the loss.</summary>
        public static string Damage(User user, Enemy enemy)
        {
            if (user.defend >= enemy.attack) return "0";
            if (enemy.defend < user.attack) return CombatRule.Loss(user, enemy).ToString();
            return "???";
        }

        private T Part<T>(string path) where T : class =>
            gameObject.Find(path)?.GetComponent<T>()
            ?? throw new InvalidOperationException($"EnemyInfo: the card has no {typeof(T).Name} at '{path}'");
    }
}
