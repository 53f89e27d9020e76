namespace KVZ.Tool
{
    /// <summary>One of the merchant's four goods: its button, price, what it gives and its message.</summary>
    public sealed record StoreGood(string Button, string Name, int Price, int Hp, int Attack, int Defend, int Strength, int Message)
    {
        public static readonly StoreGood Sapphire = new("SapphireButton", "Sapphire", 15, 0, 0, 3, 0, 2004);
        public static readonly StoreGood Ruby = new("RubyButton", "Ruby", 15, 0, 3, 0, 0, 2005);
        public static readonly StoreGood Apple = new("AppleButton", "Apple", 10, 0, 0, 0, 25, 2020);
        public static readonly StoreGood Potion = new("PotionButton", "Potion", 10, 100, 0, 0, 0, 2014);

        public static readonly IReadOnlyList<StoreGood> All = [Sapphire, Ruby, Apple, Potion];

        /// <summary>Gold paid for watching the store's rewarded advertisement.</summary>
        public const int AdGold = 15;

        public static StoreGood? ByButton(string button)
        {
            foreach (var good in All)
                if (good.Button == button) return good;
            return null;
        }
    }
}
