using KVZ.Tool;

namespace KVZ.Data
{
    /// <summary>The live hero record and its save file "UserInfo.json"; every change is written at once.</summary>
    public class UserData : AccessObjects
    {
        public const string FILENAME = "UserInfo.json";

        public User user = new();

        /// <summary>Whether no saved hero was found when loaded, so the configuration's starting hero stands.</summary>
        public bool Fresh { get; private set; }

        public UserData()
        {
            Init();
        }

        /// <summary>The saved hero, or the configuration's starting hero written as a new save.</summary>
        public override void Init()
        {
            // A position off the floor would leave the hero nowhere to stand: such a file counts as damaged.
            var saved = LoadObjectFormJsonField<User>(FILENAME, u =>
                u.posX is < 1 or > GameRules.Rows || u.posY is < 1 or > GameRules.Columns ? $"the hero's cell ({u.posX}, {u.posY}) is outside the floor" : null);
            Fresh = saved == null;
            if (saved != null)
            {
                user = saved;
                return;
            }
            user = LoadJsonFile.Instance.GetObjectByKey<User>("userInfo");
            SaveHeroList();
        }

        public User GetCurrentUser() => user;

        public void SaveHeroList() => SaveObjectToJsonFile(user, FILENAME);

        public void ClearHeroList()
        {
            user = LoadJsonFile.Instance.GetObjectByKey<User>("userInfo");
            SaveHeroList();
        }

        // Amounts are never negative from the callers; a negative one is ignored without a write.
        public void AddGold(int gold) => Change(ref user.money, gold, +1);
        public void SubGold(int gold) => Change(ref user.money, gold, -1);
        public void AddCurrentHp(int hp) => Change(ref user.hp, hp, +1);
        public void SubCurrentHp(int hp) => Change(ref user.hp, hp, -1);
        public void AddStrength(int power) => Change(ref user.strength, power, +1);
        public void SubStrength(int power) => Change(ref user.strength, power, -1);
        public void AddAttack(int attack) => Change(ref user.attack, attack, +1);
        public void SubAttack(int attack) => Change(ref user.attack, attack, -1);
        public void AddDefend(int defend) => Change(ref user.defend, defend, +1);
        public void SubDefend(int defend) => Change(ref user.defend, defend, -1);

        /// <summary>keyType 1 is yellow, 2 blue, anything else red.</summary>
        public void AddKey(int keyType, int count) => Change(ref KeyField(keyType), count, +1);

        public void SubKey(int keyType, int count) => Change(ref KeyField(keyType), count, -1);

        private ref int KeyField(int keyType)
        {
            if (keyType == 1) return ref user.yellowKey;
            if (keyType == 2) return ref user.blueKey;
            return ref user.redKey;
        }

        // A hand-edited save may hold a value near the limits: the change stops at the largest (or
        // smallest) value instead of wrapping round to the other end.
        private void Change(ref int field, int amount, int sign)
        {
            if (amount < 0) return;
            field = (int)Math.Clamp(field + sign * (long)amount, int.MinValue, int.MaxValue);
            SaveHeroList();
        }

        public void UpdateUserPoint(int x, int y)
        {
            user.posX = x;
            user.posY = y;
            SaveHeroList();
        }
    }
}
