/*
 * Copies eight numbers out of a hero record into a value, so that they can be changed and compared
 * apart from the record, and copies them back on request. Of reads a record and WriteTo stores
 * into one; between the two, changes touch only the struct. Since it is a mutable struct,
 * assigning it makes an independent copy, and AddKey on a copy leaves the source as it was.
 */
using KVZ.Data;
using KVZ.Tool;

namespace KVZ.Rules
{
    /// <summary>The hero's numbers: what the hero record holds besides his name and his cell.</summary>
    public struct HeroStats : IEquatable<HeroStats>
    {
        /// <summary>
        /// GreenKeys holds the record's blueKey count, key type 2. A field added here must also go
        /// into Of, WriteTo, Equals and GetHashCode.
        /// </summary>
        public int Hp, Attack, Defend, Gold, Strength, YellowKeys, GreenKeys, RedKeys;

        public static HeroStats Of(User u) => new()
        {
            Hp = u.hp, Attack = u.attack, Defend = u.defend, Gold = u.money, Strength = u.strength,
            YellowKeys = u.yellowKey, GreenKeys = u.blueKey, RedKeys = u.redKey,
        };

        /// <summary>Writes the numbers into a hero record, leaving its name, id and cell alone.</summary>
        public readonly void WriteTo(User u)
        {
            (u.hp, u.attack, u.defend, u.money, u.strength) = (Hp, Attack, Defend, Gold, Strength);
            (u.yellowKey, u.blueKey, u.redKey) = (YellowKeys, GreenKeys, RedKeys);
        }

        /// <summary>
        /// A type outside 1 to 3 yields 0 rather than an exception.
        /// </summary>
        public readonly int Keys(int type) => type switch
        {
            GameRules.YellowKey => YellowKeys,
            GameRules.BlueKey => GreenKeys,
            GameRules.RedKey => RedKeys,
            _ => 0,
        };

        /// <summary>
        /// A negative count takes keys away: AddKey(2, -1) turns GreenKeys 3 into 2. Nothing stops
        /// a count at zero, and other types change nothing.
        /// </summary>
        public void AddKey(int type, int count)
        {
            switch (type)
            {
                case GameRules.YellowKey: YellowKeys += count; break;
                case GameRules.BlueKey: GreenKeys += count; break;
                case GameRules.RedKey: RedKeys += count; break;
            }
        }

        public readonly bool Equals(HeroStats o) =>
            Hp == o.Hp && Attack == o.Attack && Defend == o.Defend && Gold == o.Gold && Strength == o.Strength
            && YellowKeys == o.YellowKeys && GreenKeys == o.GreenKeys && RedKeys == o.RedKeys;

        public override readonly bool Equals(object? obj) => obj is HeroStats h && Equals(h);

        /// <summary>
        /// HashCode.Combine takes at most eight values, so a ninth field would need a HashCode
        /// instance and its Add method.
        /// </summary>
        public override readonly int GetHashCode() =>
            HashCode.Combine(Hp, Attack, Defend, Gold, Strength, YellowKeys, GreenKeys, RedKeys);

        public static bool operator ==(HeroStats a, HeroStats b) => a.Equals(b);
        public static bool operator !=(HeroStats a, HeroStats b) => !a.Equals(b);

        public override readonly string ToString() =>
            $"hp {Hp}, attack {Attack}, defend {Defend}, gold {Gold}, stamina {Strength}, keys {YellowKeys}/{GreenKeys}/{RedKeys}";
    }
}
