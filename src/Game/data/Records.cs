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
        public List<Checkpoint> data = new();
    }

    /// <summary>One cell of a floor.</summary>
    public class GridItem
    {
        public int id;
        public int type;
        public int hideID;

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
        public int type;
        public string desc = "";
        public string icon = "";
    }

    /// <summary>
    /// A battle whose outcome is not yet in the hero's save. It is written when the battle starts, before
    /// the enemy's cell is saved cleared, and removed once the loss and the gold are saved.
    /// </summary>
    public class PendingBattle
    {
        /// <summary>The floor's id and the cell's index (0–120) on it.</summary>
        public int floor;
        public int cell;
        /// <summary>The cell as it was before the battle cleared it.</summary>
        public GridItem enemyCell = new();
        /// <summary>The change of hit points: minus the whole battle's loss, or the battle's own figure once it ends.</summary>
        public int hpChange;
        public int gold;
        /// <summary>
        /// 1 once the outcome is being written, with the hero's hit points and gold just before: a start
        /// after a crash between those writes applies only the part that is still missing.
        /// </summary>
        public int applying;
        public int hpBefore;
        public int moneyBefore;
    }

    /// <summary>The battles still pending, oldest first.</summary>
    public class PendingBattleList
    {
        public List<PendingBattle> data = new();
    }
}
