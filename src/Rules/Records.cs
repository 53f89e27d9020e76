/*
 * Holds the hero, the floors with their cells, and the enemy, treasure and door rows as plain
 * mutable objects with public fields and no checks of their own. Strings start empty and lists
 * start as new empty ones, so a fresh record has no null field. TowerPlay reads the enemy,
 * treasure and door rows by a cell's id, but plays on HeroStats rather than on User.
 */
namespace KVZ.Data
{
    /// <summary>The hero.</summary>
    public class User
    {
        public int id;
        public string name = "";
        public int hp;
        public int attack;
        public int defend;
        public int money;
        public int strength;
        public int posX;
        public int posY;
        public int yellowKey;
        public int blueKey;
        public int redKey;
    }

    /// <summary>One floor of the tower.</summary>
    public class Checkpoint
    {
        public int id;
        public string name = "";
        public int baseMap;
        public int startIndex;
        public int endIndex;
        public List<GridItem> gridInfo = new();
    }

    /// <summary>All floors, floor 1 first.</summary>
    public class CheckpointList
    {
        /// <summary>
        /// The position gives the floor number less one: floor 3 is data[2].
        /// </summary>
        public List<Checkpoint> data = new();
    }

    /// <summary>One cell of a floor.</summary>
    public class GridItem
    {
        public int id;
        public int type;
        public int hideID;

        /// <summary>
        /// Compares by value, since Equals on this class still compares references; a null argument
        /// throws.
        /// </summary>
        public bool SameAs(GridItem other) => id == other.id && type == other.type && hideID == other.hideID;
    }

    /// <summary>A row of the enemy table.</summary>
    public class Enemy
    {
        public int id;
        public string name = "";
        public int hp;
        public int attack;
        public int defend;
        public int gold;
        public string desc = "";
        public string icon = "";
    }

    /// <summary>A row of the treasure table.</summary>
    public class Treasure
    {
        public int id;
        public string name = "";
        public int type;
        public int hp;
        public int attack;
        public int defend;
        public int gold;
        public int strength;
        public string desc = "";
        public string icon = "";
    }

    /// <summary>A row of the door table.</summary>
    public class Door
    {
        public int id;
        public string name = "";
        /// <summary>
        /// Decides which key opens the door: TowerPlay refuses the step without a key of this type
        /// and spends one on opening.
        /// </summary>
        public int type;
        public string desc = "";
        public string icon = "";
    }
}
