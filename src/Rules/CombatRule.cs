using KVZ.Data;

namespace KVZ.Tool
{
    /// <summary>
    /// The one combat rule of the game. The hero strikes first and the sides alternate; every ceiling
    /// is taken of a single-precision quotient, as the battle window has always done.
    /// </summary>
    public static class CombatRule
    {
        /// <summary>Tip shown when the hero cannot wound the enemy.</summary>
        public const int TipAttackTooLow = 666;
        /// <summary>Tip shown when the hero would not survive the battle.</summary>
        public const int TipHpTooLow = 777;

        /// <summary>D_h: what one hero strike takes from the enemy (may be zero or negative).</summary>
        public static int HeroDamage(User user, Enemy enemy) => user.attack - enemy.defend;

        /// <summary>D_e: what one enemy strike would take from the hero, before the floor at 0.</summary>
        public static int EnemyDamage(User user, Enemy enemy) => enemy.attack - user.defend;

        /// <summary>⌈a / b⌉ with the quotient computed in single precision.</summary>
        public static int CeilSingle(int a, int b) => (int)Math.Ceiling((float)a / (float)b);

        /// <summary>N: hero strikes needed; only meaningful when the hero damage is positive.</summary>
        public static int StrikeCount(int enemyHp, int heroDamage) => CeilSingle(enemyHp, heroDamage);

        /// <summary>L: hit points the hero loses in the whole battle.</summary>
        public static int Loss(User user, Enemy enemy) => Loss(enemy.hp, HeroDamage(user, enemy), EnemyDamage(user, enemy));

        /// <summary>L from the enemy's full hit points and the two damages (the enemy's before the floor at 0).</summary>
        public static int Loss(int enemyHp, int heroDamage, int enemyDamage) =>
            Math.Max(0, enemyDamage) * (StrikeCount(enemyHp, heroDamage) - 1);

        /// <summary>L for a hero of this attack and defence.</summary>
        public static int Loss(int attack, int defend, Enemy enemy) => Loss(enemy.hp, attack - enemy.defend, enemy.attack - defend);

        /// <summary>0 when the battle may start, otherwise the tip id that refuses it (666 or 777).</summary>
        public static int Admission(User user, Enemy enemy) => Admission(user.hp, user.attack, user.defend, enemy);

        /// <summary>The admission test for a hero of these hit points, attack and defence.</summary>
        public static int Admission(int hp, int attack, int defend, Enemy enemy)
        {
            int dh = attack - enemy.defend;
            if (dh <= 0) return TipAttackTooLow;
            int de = enemy.attack - defend;
            if (de >= 1 && CeilSingle(hp, de) < StrikeCount(enemy.hp, dh)) return TipHpTooLow;
            return 0;
        }
    }
}
