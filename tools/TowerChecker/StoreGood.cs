/*
 * Fixes the store's goods as shared records, whose price and gains TowerPlay.Buy applies to the
 * hero.
 */
namespace TowerChecker
{
    /// <summary>One of the store's four goods: its button, price and what it gives.</summary>
    public sealed record StoreGood(string Button, string Name, int Price, int Hp, int Attack, int Defend, int Strength)
    {
        public static readonly StoreGood Sapphire = new("SapphireButton", "Sapphire", 15, 0, 0, 3, 0);
        public static readonly StoreGood Ruby = new("RubyButton", "Ruby", 15, 0, 3, 0, 0);
        public static readonly StoreGood Apple = new("AppleButton", "Apple", 10, 0, 0, 0, 25);
        public static readonly StoreGood Potion = new("PotionButton", "Potion", 10, 100, 0, 0, 0);

        /// <summary>
        /// Static fields are initialised in textual order, so this list must stay below the four
        /// goods or it would hold nulls.
        /// </summary>
        public static readonly IReadOnlyList<StoreGood> All = [Sapphire, Ruby, Apple, Potion];

        public static StoreGood? ByButton(string button) => All.FirstOrDefault(g => g.Button == button);
    }
}
