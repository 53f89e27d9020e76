using KVZ.Tool;

namespace TowerChecker
{
    /// <summary>The hero's numbers during the route search.</summary>
    public struct HeroStats
    {
        public int Hp, Attack, Defend, Gold, Strength, YellowKeys, GreenKeys, RedKeys;

        public readonly int Keys(int type) => type switch { 1 => YellowKeys, 2 => GreenKeys, 3 => RedKeys, _ => 0 };

        public void AddKey(int type, int count)
        {
            switch (type)
            {
                case 1: YellowKeys += count; break;
                case 2: GreenKeys += count; break;
                case 3: RedKeys += count; break;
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

        public override readonly string ToString() =>
            $"hp {Hp}, attack {Attack}, defend {Defend}, gold {Gold}, stamina {Strength}, keys {YellowKeys}/{GreenKeys}/{RedKeys}";
    }
}
