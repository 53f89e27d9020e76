using KVZ.Data;
using KVZ.Tool;

namespace KVZ.Solver
{
    /// <summary>The hero's numbers during the route search.</summary>
    public struct HeroStats
    {
        public int Hp, Attack, Defend, Gold, Strength, YellowKeys, GreenKeys, RedKeys;

        public static HeroStats Of(User u) => new()
        {
            Hp = u.hp, Attack = u.attack, Defend = u.defend, Gold = u.money, Strength = u.strength,
            YellowKeys = u.yellowKey, GreenKeys = u.blueKey, RedKeys = u.redKey,
        };

        public readonly int Keys(int type) => type switch
        {
            GameRules.YellowKey => YellowKeys,
            GameRules.BlueKey => GreenKeys,
            GameRules.RedKey => RedKeys,
            _ => 0,
        };

        public void AddKey(int type, int count)
        {
            switch (type)
            {
                case GameRules.YellowKey: YellowKeys += count; break;
                case GameRules.BlueKey: GreenKeys += count; break;
                case GameRules.RedKey: RedKeys += count; break;
            }
        }

        /// <summary>
        /// Whether this hero is at least as strong as the other once he has spent gold in the store to
        /// make up any shortfall: the store is open at every moment, so such a hero can do all the
        /// other can.
        /// </summary>
        public readonly bool Covers(in HeroStats o)
        {
            if (YellowKeys < o.YellowKeys || GreenKeys < o.GreenKeys || RedKeys < o.RedKeys) return false;
            int cost = Shortfall(o.Attack - Attack, StoreGood.Ruby.Attack) * StoreGood.Ruby.Price
                     + Shortfall(o.Defend - Defend, StoreGood.Sapphire.Defend) * StoreGood.Sapphire.Price
                     + Shortfall(o.Hp - Hp, StoreGood.Potion.Hp) * StoreGood.Potion.Price
                     + Shortfall(o.Strength - Strength, StoreGood.Apple.Strength) * StoreGood.Apple.Price;
            return Gold - cost >= o.Gold;
        }

        /// <summary>How many goods of the given gain make up a shortfall.</summary>
        public static int Shortfall(int missing, int gain) => missing <= 0 ? 0 : (missing + gain - 1) / gain;

        // What the store makes of a point of each, in hit points: gold buys potions.
        public static readonly double HpPerGold = (double)StoreGood.Potion.Hp / StoreGood.Potion.Price;
        public static readonly double HpPerStamina = HpPerGold * StoreGood.Apple.Price / StoreGood.Apple.Strength;
        private static readonly double HpPerAttack = HpPerGold * StoreGood.Ruby.Price / StoreGood.Ruby.Attack;
        private static readonly double HpPerDefence = HpPerGold * StoreGood.Sapphire.Price / StoreGood.Sapphire.Defend;

        /// <summary>What is left of the hero at the goal, in hit points: gold buys potions, stamina costs gold.</summary>
        public readonly double Leftover => Hp + HpPerGold * Gold + HpPerStamina * Strength;

        /// <summary>
        /// How promising the hero is: his numbers priced as the store prices them, stamina at the given
        /// worth, and keys, which the store does not sell, at a guess that grows with their rarity.
        /// </summary>
        public readonly double Promise(double staminaWorth) =>
            Hp + HpPerGold * Gold + staminaWorth * Strength + HpPerAttack * Attack + HpPerDefence * Defend
            + 100.0 * YellowKeys + 150.0 * GreenKeys + 200.0 * RedKeys;

        public override readonly string ToString() =>
            $"hp {Hp}, attack {Attack}, defend {Defend}, gold {Gold}, stamina {Strength}, keys {YellowKeys}/{GreenKeys}/{RedKeys}";
    }
}
