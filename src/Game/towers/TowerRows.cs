/*
 * Supplies TowerDraft and TowerGenerator with the fixed rows behind a tower's configuration.
 * TowerDraft cuts Ladder into consecutive runs, one per floor (14 kinds over three floors give 4,
 * 5 and 5), so its order decides where a kind appears and which one is a floor's keeper. Enemy
 * rows are built new for each draft, while treasure and door rows are single shared objects that
 * TowerGenerator also writes out whole. The ids tie the tables together, and array order feeds the
 * output, so reordering changes what a seed produces.
 */
using KVZ.Data;

namespace KVZ.Towers
{
    /// <summary>
    /// The tables a generated tower carries: the shipped treasures and doors, and the enemies with their
    /// names and pictures, whose numbers each tower sets for itself.
    /// </summary>
    internal static class TowerRows
    {
        /// <summary>
        /// Kept out of Ladder so that no floor's share includes him. TowerDraft enters him last as
        /// a harmless row with 1 hit point, and TowerGenerator.Weigh then overwrites his numbers.
        /// </summary>
        public const int Boss = 3015;

        /// <summary>The enemies below the boss, from the weakest the shipped tower meets to the strongest.</summary>
        public static readonly int[] Ladder = [3003, 3001, 3006, 3002, 3004, 3007, 3008, 3010, 3009, 3005, 3013, 3011, 3014, 3012];

        /// <summary>
        /// Looked up by id, since names repeat (3004 and 3005 are both Piranha). Each id in Ladder,
        /// and Boss, needs a row here.
        /// </summary>
        private static readonly (int Id, string Name, string Desc)[] EnemyNames =
        [
            (3001, "Bloodsucking Bat", "A cave bat that drinks from the careless."),
            (3002, "Albino Bat", "Pale and quick; it hunts in the dark upper halls."),
            (3003, "Slime", "A green jelly. Slow, soft and everywhere."),
            (3004, "Piranha", "Lurks in the flooded corridors of the lower floors."),
            (3005, "Piranha", "An old, scarred piranha from the deep cisterns."),
            (3006, "Giant Slime", "Many slimes grown into one."),
            (3007, "Venomous Wasp", "Its sting goes through cloth and leather."),
            (3008, "Poisonous Spider", "Spins its web across the narrow halls."),
            (3009, "Golden Beetle", "A shell no iron blade can crack."),
            (3010, "Skeleton", "A guard who never left his post."),
            (3011, "General Skeleton", "Commands the dead of the middle floors."),
            (3012, "Skeleton King", "The crowned bones of the tower's first lord."),
            (3013, "Ghost", "Drifts through the walls it once built."),
            (3014, "Grim Reaper", "Collects what the tower is owed."),
            (3015, "Earl Of Darkness", "Master of the tower. He waits at the last stair."),
        ];

        /// <summary>
        /// Returns a new object on each call, which lets Weigh change the boss in place without
        /// touching another draft.
        /// </summary>
        public static Enemy Enemy(int id, int hp, int attack, int defend, int gold)
        {
            // First throws InvalidOperationException for an id without a row.
            var (_, name, desc) = EnemyNames.First(e => e.Id == id);
            return new Enemy { id = id, name = name, hp = hp, attack = attack, defend = defend, gold = gold, desc = desc, icon = id.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        }

        /// <summary>
        /// Each value must stay equal to the id of its row in Treasures.
        /// </summary>
        public const int YellowKey = 2001, Sapphire = 2004, Ruby = 2005, SmallPotion = 2014, BigPotion = 2015, Apple = 2020, Bun = 2021, Steak = 2022;

        /// <summary>The sword or shield of each floor, in the order the floors hold them.</summary>
        public static readonly int[] Equipment = [2007, 2010, 2008, 2011, 2009, 2012];

        /// <summary>
        /// Ids must be unique, or ToDictionary in TowerDraft throws. Drafts hold these same
        /// objects, so a change made through one draft would show in all later towers.
        /// </summary>
        public static readonly Treasure[] Treasures =
        [
            T(2001, "Yellow Key", 1, desc: "Opens a yellow door."),
            T(2002, "Green Key", 2, desc: "Opens a green door."),
            T(2003, "Red Key", 3, desc: "Opens a red door."),
            T(2004, "Sapphire", 4, defend: 3, desc: "Defence +3."),
            T(2005, "Ruby", 5, attack: 3, desc: "Attack +3."),
            T(2006, "Emerald", 10, desc: "A pretty stone with no power."),
            T(2007, "Iron Sword", 7, attack: 10, desc: "Attack +10."),
            T(2008, "Silver Sword", 7, attack: 15, desc: "Attack +15."),
            T(2009, "Golden Sword", 7, attack: 30, desc: "Attack +30."),
            T(2010, "Iron Shield", 8, defend: 10, desc: "Defence +10."),
            T(2011, "Silver Shield", 8, defend: 15, desc: "Defence +15."),
            T(2012, "Golden Shield", 8, defend: 30, desc: "Defence +30."),
            T(2013, "Pickaxe", 10, desc: "Broken; it digs nothing."),
            T(2014, "Small Potion", 6, hp: 100, desc: "Hit points +100."),
            T(2015, "Big Potion", 6, hp: 500, desc: "Hit points +500."),
            T(2016, "Bag Of Coins", 10, desc: "Old coins the merchant will not take."),
            T(2017, "Scroll", 10, desc: "The writing has faded."),
            T(2018, "Amulet", 10, desc: "Cold to the touch, and nothing more."),
            T(2019, "Feather", 10, desc: "Light as air; it does nothing."),
            T(2020, "Apple", 9, strength: 25, desc: "Stamina +25."),
            T(2021, "Bun", 9, strength: 30, desc: "Stamina +30."),
            T(2022, "Steak", 9, strength: 100, desc: "Stamina +100."),
        ];

        public const int YellowDoor = 4001;

        /// <summary>
        /// A door's type equals the type of the key that opens it: the Green Door has 2, as does
        /// the Green Key.
        /// </summary>
        public static readonly Door[] Doors =
        [
            new() { id = 4001, name = "Yellow Door", type = 1, desc = "Opens with a yellow key.", icon = "4001" },
            new() { id = 4002, name = "Green Door", type = 2, desc = "Opens with a green key.", icon = "4002" },
            new() { id = 4003, name = "Red Door", type = 3, desc = "Opens with a red key.", icon = "4003" },
        ];

        /// <summary>
        /// Hands out the shared row itself, not a copy, and throws when the id is unknown.
        /// </summary>
        public static Treasure Treasure(int id) => Treasures.First(t => t.id == id);

        /// <summary>
        /// Bonuses default to zero, so a row names only what it gives.
        /// </summary>
        private static Treasure T(int id, string name, int type, int hp = 0, int attack = 0, int defend = 0, int strength = 0, string desc = "") =>
            new() { id = id, name = name, type = type, hp = hp, attack = attack, defend = defend, strength = strength, desc = desc, icon = id.ToString(System.Globalization.CultureInfo.InvariantCulture) };

        /// <summary>
        /// Twelve places and twelve moods make 144 names, far more than the six floors a tower can
        /// have. Changing either list's length or order changes the names that seeds give.
        /// </summary>
        private static readonly string[] Places = ["Halls", "Cellars", "Galleries", "Vaults", "Cisterns", "Stacks", "Barracks", "Crypts", "Cloisters", "Kennels", "Forges", "Chapels"];
        private static readonly string[] Moods = ["Dripping", "Silent", "Crooked", "Ashen", "Hollow", "Sunken", "Frozen", "Gilded", "Rotten", "Echoing", "Narrow", "Burning"];

        /// <summary>A name for a floor, never the same twice in one tower.</summary>
        public static string FloorName(TowerDice dice, ISet<string> taken)
        {
            // Ends only when an unused name comes up, so taken must never hold all 144.
            while (true)
            {
                // Draws the mood first, then the place. A repeated name costs two more draws,
                // which shifts everything the dice decide afterwards.
                string name = $"{dice.Pick(Moods)} {dice.Pick(Places)}";
                if (taken.Add(name)) return name;
            }
        }
    }
}
