/*
 * Holds the names and amounts that the game's messages state, keyed by treasure id and by enemy
 * id, for comparison with a configuration's rows. It is fixed data without logic: a treasure entry
 * lists every kind that fits its message, while an enemy entry is just a name.
 */
using KVZ.Tool;

namespace TowerChecker
{
    /// <summary>What a treasure's pick-up message announces: its name, the kinds that give it and the amount.</summary>
    public sealed record AnnouncedTreasure(string Name, int[] Kinds, string Stat, int Amount);

    /// <summary>
    /// The floor screen's fixed pick-up and encounter messages. The tables of the configuration must
    /// agree with them, because the message is shown whatever the row says.
    /// </summary>
    public static class MessageTable
    {
        /// <summary>
        /// Gems and shields share this list, so a row such as 2004 may be of either kind. Both
        /// lists must stay above Treasures: static initialisers run in textual order, and the
        /// entries would otherwise store null.
        /// </summary>
        private static readonly int[] Defence = [GameRules.DefenceGem, GameRules.Shield];
        private static readonly int[] Attack = [GameRules.AttackGem, GameRules.Sword];

        /// <summary>
        /// Ids such as 2006 and 2013 have no entry, so look ids up with TryGetValue rather than the
        /// indexer. The green key pairs with the constant BlueKey, just as the route search loads
        /// GreenKeys from the hero's blueKey.
        /// </summary>
        public static readonly IReadOnlyDictionary<int, AnnouncedTreasure> Treasures = new Dictionary<int, AnnouncedTreasure>
        {
            [2001] = new("Yellow Key", [GameRules.YellowKey], "key", 1),
            [2002] = new("Green Key", [GameRules.BlueKey], "key", 1),
            [2003] = new("Red Key", [GameRules.RedKey], "key", 1),
            [2004] = new("Sapphire", Defence, "defend", 3),
            [2005] = new("Ruby", Attack, "attack", 3),
            [2007] = new("Iron Sword", Attack, "attack", 10),
            [2008] = new("Silver Sword", Attack, "attack", 15),
            [2009] = new("Golden Sword", Attack, "attack", 30),
            [2010] = new("Iron Shield", Defence, "defend", 10),
            [2011] = new("Silver Shield", Defence, "defend", 15),
            [2012] = new("Golden Shield", Defence, "defend", 30),
            [2014] = new("Small Potion", [GameRules.HealingPotion], "hp", 100),
            [2015] = new("Big Potion", [GameRules.HealingPotion], "hp", 500),
            [2020] = new("Apple", [GameRules.Food], "strength", 25),
            [2021] = new("Bun", [GameRules.Food], "strength", 30),
            [2022] = new("Steak", [GameRules.Food], "strength", 100),
        };

        /// <summary>
        /// Names are not unique: 3004 and 3005 are both "Piranha", so a name cannot be turned back
        /// into an id.
        /// </summary>
        public static readonly IReadOnlyDictionary<int, string> Enemies = new Dictionary<int, string>
        {
            [3001] = "Bloodsucking Bat",
            [3002] = "Albino Bat",
            [3003] = "Slime",
            [3004] = "Piranha",
            [3005] = "Piranha",
            [3006] = "Giant Slime",
            [3007] = "Venomous Wasp",
            [3008] = "Poisonous Spider",
            [3009] = "Golden Beetle",
            [3010] = "Skeleton",
            [3011] = "General Skeleton",
            [3012] = "Skeleton King",
            [3013] = "Ghost",
            [3014] = "Grim Reaper",
            [3015] = "Earl Of Darkness",
        };
    }
}
