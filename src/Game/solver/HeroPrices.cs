using KVZ.Rules;
using KVZ.Tool;

namespace KVZ.Solver
{
    /// <summary>How the route search weighs a hero: what the store would ask for the difference.</summary>
    public static class HeroPrices
    {
        /// <summary>
        /// Whether this hero is at least as strong as the other once he has spent gold in the store to
        /// make up any shortfall: the store is open at every moment, so such a hero can do all the
        /// other can.
        /// </summary>
        public static bool Covers(this in HeroStats a, in HeroStats o)
        {
            if (a.YellowKeys < o.YellowKeys || a.GreenKeys < o.GreenKeys || a.RedKeys < o.RedKeys) return false;
            int cost = Shortfall(o.Attack - a.Attack, StoreGood.Ruby.Attack) * StoreGood.Ruby.Price
                     + Shortfall(o.Defend - a.Defend, StoreGood.Sapphire.Defend) * StoreGood.Sapphire.Price
                     + Shortfall(o.Hp - a.Hp, StoreGood.Potion.Hp) * StoreGood.Potion.Price
                     + Shortfall(o.Strength - a.Strength, StoreGood.Apple.Strength) * StoreGood.Apple.Price;
            return a.Gold - cost >= o.Gold;
        }

        /// <summary>How many goods of the given gain make up a shortfall.</summary>
        public static int Shortfall(int missing, int gain) => missing <= 0 ? 0 : (missing + gain - 1) / gain;

        // What the store makes of a point of each, in hit points: gold buys potions.
        public static readonly double HpPerGold = (double)StoreGood.Potion.Hp / StoreGood.Potion.Price;
        public static readonly double HpPerStamina = HpPerGold * StoreGood.Apple.Price / StoreGood.Apple.Strength;
        private static readonly double HpPerAttack = HpPerGold * StoreGood.Ruby.Price / StoreGood.Ruby.Attack;
        private static readonly double HpPerDefence = HpPerGold * StoreGood.Sapphire.Price / StoreGood.Sapphire.Defend;

        /// <summary>What is left of the hero at the goal, in hit points: gold buys potions, stamina costs gold.</summary>
        public static double Leftover(this in HeroStats h) => h.Hp + HpPerGold * h.Gold + HpPerStamina * h.Strength;

        /// <summary>
        /// How promising the hero is: his numbers priced as the store prices them, stamina at the given
        /// worth, and keys, which the store does not sell, at a guess that grows with their rarity.
        /// </summary>
        public static double Promise(this in HeroStats h, double staminaWorth) =>
            h.Hp + HpPerGold * h.Gold + staminaWorth * h.Strength + HpPerAttack * h.Attack + HpPerDefence * h.Defend
            + 100.0 * h.YellowKeys + 150.0 * h.GreenKeys + 200.0 * h.RedKeys;
    }
}
