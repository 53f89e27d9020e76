using KVZ.Manager;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Data
{
    /// <summary>
    /// The progress store every other part calls: the live hero and floors, each change written to its
    /// save file at once. Both holders are unset until the first <see cref="Init"/>.
    /// </summary>
    public class UserInfo : Singleton<UserInfo>
    {
        public UserData? userData;
        public CheckpointData? checkpointData;
        public PendingBattleData? pendingBattleData;

        /// <summary>
        /// One message per save file that was found damaged and set aside during this run, for the
        /// loading screen to show once (see <see cref="TakeDamagedSaveNotices"/>).
        /// </summary>
        public List<string> damagedSaveNotices = new();

        /// <summary>Loads (or creates) the saves and settles a battle the last run left; what it writes is one commit.</summary>
        public void Init()
        {
            using var commit = World.Current.Writes.Commit();
            userData = new UserData();
            checkpointData = new CheckpointData();
            pendingBattleData = new PendingBattleData();
            SettleLeftOverBattles();
        }

        /// <summary>
        /// Records a battle that is starting, before its enemy's cell is saved cleared; the battle window
        /// hands the record back to <see cref="SettleBattle"/> when it ends.
        /// </summary>
        public PendingBattle BeginBattle(int floor, int cell, GridItem enemyCell, int loss, int gold) =>
            Battles.Begin(floor, cell, enemyCell, loss, gold);

        /// <summary>Applies a battle's outcome through the callbacks, exactly once, and forgets the battle.</summary>
        public void SettleBattle(PendingBattle? battle, int hpChange, int gold, Action<int> applyHp, Action<int> applyGold)
        {
            if (battle == null)
            {
                applyHp(hpChange);
                applyGold(gold);
                return;
            }
            if (battle.applying == 0)
            {
                battle.hpChange = hpChange;
                battle.gold = gold;
            }
            Battles.Settle(battle, Hero.GetCurrentUser(), applyHp, applyGold);
        }

        /// <summary>
        /// Battles the last run began but did not finish. One whose enemy's cell was saved cleared is
        /// charged and paid now; one whose cell still holds the enemy never began as far as the saves
        /// go; one whose cell holds anything else belongs to a game started again since.
        /// </summary>
        private void SettleLeftOverBattles()
        {
            // The one cut short between its writes first: the figures it noted are those of the saved
            // hero only until another battle is applied.
            foreach (var battle in Battles.pending.data.OrderByDescending(b => b.applying).ToList())
            {
                var floor = Floors.HasCheckpoint(battle.floor) ? Floors.GetCheckpointByID(battle.floor) : null;
                var cell = floor != null && battle.cell >= 0 && battle.cell < floor.gridInfo.Count ? floor.gridInfo[battle.cell] : null;
                if (cell != null && cell.SameAs(GameRules.Cleared(battle.enemyCell)))
                {
                    Battles.Settle(battle, Hero.GetCurrentUser(), ChangeHp, ChangeGold);
                    Log.Warning($"The battle with enemy {battle.enemyCell.id} on floor {battle.floor} did not finish last time; its cost and gold are applied now.");
                    continue;
                }
                Battles.Forget(battle);
                if (cell == null || !cell.SameAs(battle.enemyCell))
                    Log.Warning($"A battle with enemy {battle.enemyCell.id} on floor {battle.floor} that did not finish last time no longer matches the floor; it is dropped.");
            }
        }

        private void ChangeHp(int d)
        {
            if (d > 0) AddCurrentHp(d); else SubCurrentHp(-d);
        }

        private void ChangeGold(int d)
        {
            if (d > 0) AddGold(d); else SubGold(-d);
        }

        /// <summary>The notices not yet shown; the list is emptied so each is shown only once.</summary>
        public List<string> TakeDamagedSaveNotices()
        {
            var taken = damagedSaveNotices;
            damagedSaveNotices = new List<string>();
            return taken;
        }

        private UserData Hero => userData ?? throw new InvalidOperationException("The progress store has not been loaded yet");

        private CheckpointData Floors => checkpointData ?? throw new InvalidOperationException("The progress store has not been loaded yet");

        private PendingBattleData Battles => pendingBattleData ?? throw new InvalidOperationException("The progress store has not been loaded yet");

        public User GetCurrentUser() => Hero.GetCurrentUser();
        public void SaveHeroData() => Hero.SaveHeroList();
        public void ClearHeroData() => Hero.ClearHeroList();

        public void AddGold(int gold) => Hero.AddGold(gold);
        public void SubGold(int gold) => Hero.SubGold(gold);
        public void AddCurrentHp(int hp) => Hero.AddCurrentHp(hp);
        public void SubCurrentHp(int hp) => Hero.SubCurrentHp(hp);
        public void AddStrength(int power) => Hero.AddStrength(power);
        public void SubStrength(int power) => Hero.SubStrength(power);
        public void AddAttack(int attack) => Hero.AddAttack(attack);
        public void SubAttack(int attack) => Hero.SubAttack(attack);
        public void AddDefend(int defend) => Hero.AddDefend(defend);
        public void SubDefend(int defend) => Hero.SubDefend(defend);
        public void AddKey(int keyType, int count) => Hero.AddKey(keyType, count);
        public void SubKey(int keyType, int count) => Hero.SubKey(keyType, count);
        public void UpdateUserPoint(int x, int y) => Hero.UpdateUserPoint(x, y);

        public List<Checkpoint> GetAllCheckpointInfo() => Floors.GetAllCheckpointData();
        public Checkpoint GetOneCheckpointByID(int id) => Floors.GetCheckpointByID(id);
        public int GetCheckpointCount() => Floors.GetCheckpointCount();
        public void UpdateCheckpoint(int checkpointID, Checkpoint checkpoint) => Floors.UpdateCheckpoint(checkpointID, checkpoint);
        public void ClearCheckpointData() => Floors.ClearCheckpointList();

        /// <summary>
        /// Whether the floor store holds a floor of that id. The stairs ask this before changing floor:
        /// below floor 1 and above the last floor there is none.
        /// </summary>
        public bool HasCheckpoint(int id) => Floors.HasCheckpoint(id);
    }
}
