namespace KVZ.Data
{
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
