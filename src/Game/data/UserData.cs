using KVZ.Tool;

namespace KVZ.Data
{
    /// <summary>The live hero record and its save file "UserInfo.json"; every change is written at once.</summary>
    public class UserData : AccessObjects
    {
        public const string FILENAME = "UserInfo.json";

        public User user = new();

        public UserData()
        {
            Init();
        }

        /// <summary>The saved hero, or the configuration's starting hero written as a new save.</summary>
        public override void Init()
        {
            // A position off the floor would leave the hero nowhere to stand: such a file counts as damaged.
            var saved = LoadObjectFormJsonField<User>(FILENAME, u =>
                u.posX is < 1 or > 11 || u.posY is < 1 or > 11 ? $"the hero's cell ({u.posX}, {u.posY}) is outside the floor" : null);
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
        public void AddGold(int gold) { if (gold < 0) return; user.money += gold; SaveHeroList(); }
        public void SubGold(int gold) { if (gold < 0) return; user.money -= gold; SaveHeroList(); }
        public void AddCurrentHp(int hp) { if (hp < 0) return; user.hp += hp; SaveHeroList(); }
        public void SubCurrentHp(int hp) { if (hp < 0) return; user.hp -= hp; SaveHeroList(); }
        public void AddStrength(int power) { if (power < 0) return; user.strength += power; SaveHeroList(); }
        public void SubStrength(int power) { if (power < 0) return; user.strength -= power; SaveHeroList(); }
        public void AddAttack(int attack) { if (attack < 0) return; user.attack += attack; SaveHeroList(); }
        public void SubAttack(int attack) { if (attack < 0) return; user.attack -= attack; SaveHeroList(); }
        public void AddDefend(int defend) { if (defend < 0) return; user.defend += defend; SaveHeroList(); }
        public void SubDefend(int defend) { if (defend < 0) return; user.defend -= defend; SaveHeroList(); }

        /// <summary>keyType 1 is yellow, 2 blue, anything else red.</summary>
        public void AddKey(int keyType, int count)
        {
            if (count < 0) return;
            ChangeKey(keyType, count);
        }

        public void SubKey(int keyType, int count)
        {
            if (count < 0) return;
            ChangeKey(keyType, -count);
        }

        private void ChangeKey(int keyType, int delta)
        {
            if (keyType == 1) user.yellowKey += delta;
            else if (keyType == 2) user.blueKey += delta;
            else user.redKey += delta;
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
