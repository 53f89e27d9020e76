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
        /// Records a battle that is starting, in the same commit as its enemy's cell saved cleared; the
        /// battle window hands the record back to <see cref="SettleBattle"/> when it ends.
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
        /// The battle the last run began but did not finish, trusted only as far as the saves bear it
        /// out. One whose enemy's cell was saved cleared is charged and paid now; one whose cell still
        /// holds the enemy never began as far as the saves go. A record the saves do not bear out (more
        /// than one battle, a cell that never held that enemy, a loss or gold other than the battle's,
        /// noted figures the saved hero does not show, a cell holding anything else) is set aside and
        /// pays nothing.
        /// </summary>
        private void SettleLeftOverBattles()
        {
            var left = Battles.pending.data;
            if (left.Count == 0) return;
            // One battle is settled before the next begins, so no run leaves two.
            if (left.Count > 1)
            {
                Battles.Distrust($"it holds {left.Count} battles where at most one can be unfinished");
                return;
            }
            var battle = left[0];
            var floor = Floors.HasCheckpoint(battle.floor) ? Floors.GetCheckpointByID(battle.floor) : null;
            var cell = floor != null && battle.cell >= 0 && battle.cell < floor.gridInfo.Count ? floor.gridInfo[battle.cell] : null;
            bool begun = cell != null && cell.SameAs(GameRules.Cleared(battle.enemyCell));
            var problem = cell == null ? $"floor {battle.floor} has no cell {battle.cell}" : Untrusted(battle, cell, begun);
            if (problem != null)
            {
                Battles.Distrust(problem);
                return;
            }
            if (begun)
            {
                Battles.Settle(battle, Hero.GetCurrentUser(), ChangeHp, ChangeGold);
                Log.Warning($"The battle with enemy {battle.enemyCell.id} on floor {battle.floor} did not finish last time; its cost and gold are applied now.");
            }
            else Battles.Forget(battle);
        }

        /// <summary>What the saves and the configuration say against a left-over battle, or null when they bear it out.</summary>
        private string? Untrusted(PendingBattle battle, GridItem cell, bool begun)
        {
            var enemyCell = battle.enemyCell;
            var where = $"floor {battle.floor}, row {GameRules.Row(battle.cell)}, column {GameRules.Column(battle.cell)}";
            if (!begun && !cell.SameAs(enemyCell)) return $"{where} holds neither enemy {enemyCell.id} nor what its defeat leaves";
            if (enemyCell.type != GameRules.EnemyCell || !HeldInTheTower(battle)) return $"{where} never held enemy {enemyCell.id}";
            var enemy = LoadJsonFile.Instance.GetObjectsByKey<Enemy>("enemyInfo").FirstOrDefault(e => e.id == enemyCell.id);
            if (enemy == null) return $"enemy {enemyCell.id} is not in the enemy table";
            if (battle.gold != enemy.gold) return $"it pays {battle.gold} gold where enemy {enemy.id} gives {enemy.gold}";
            var hero = Hero.GetCurrentUser();
            int loss = CombatRule.Loss(hero, enemy);
            if (battle.hpChange != -loss) return $"it changes the hit points by {battle.hpChange} where the battle costs the saved hero {loss}";
            if (battle.applying == 0) return null;
            if (battle.applying != 1 || !begun) return $"it notes an outcome being applied ({battle.applying}) to a battle that had not begun";
            bool hpApplied = hero.hp != battle.hpBefore, goldApplied = hero.money != battle.moneyBefore;
            // The loss is written before the gold, each once; the noted figures say which has been.
            if (hpApplied && hero.hp != Shifted(battle.hpBefore, battle.hpChange)) return $"it notes {battle.hpBefore} hit points before a loss of {loss}, and the saved hero has {hero.hp}";
            if (goldApplied && hero.money != Shifted(battle.moneyBefore, battle.gold)) return $"it notes {battle.moneyBefore} gold before {battle.gold} more, and the saved hero has {hero.money}";
            if (goldApplied && !hpApplied && loss != 0) return "its gold was paid before its loss was charged";
            return null;
        }

        // A statistic's change stops at the 32-bit limits, as the hero's operations do.
        private static int Shifted(int value, int change) => (int)Math.Clamp((long)value + change, int.MinValue, int.MaxValue);

        /// <summary>
        /// Whether the configuration's cell at the battle's place holds its enemy, or uncovers it once
        /// what lies on it is used up.
        /// </summary>
        private static bool HeldInTheTower(PendingBattle battle)
        {
            var floor = LoadJsonFile.Instance.GetObjectByKey<CheckpointList>("checkpointInfo").data.FirstOrDefault(f => f.id == battle.floor);
            if (floor == null || battle.cell >= floor.gridInfo.Count) return false;
            for (var content = floor.gridInfo[battle.cell]; ; content = GameRules.Cleared(content))
            {
                if (content.SameAs(battle.enemyCell)) return true;
                if (!GameRules.IsClearable(content.type)) return false;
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
        /// A new game inside the caller's commit: the fresh hero, the fresh floors and floor 1 as the
        /// current floor, and nothing of the old run to go back to (undo, the floor's arrival, its record).
        /// </summary>
        public void StartNewGame(int heroChoice)
        {
            ClearHeroData();
            ClearCheckpointData();
            Init();
            PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, 1);
            RunLog.BeginNewGame(heroChoice);
            UndoHistory.Instance.Clear();
            FloorStart.Instance.Forget();
            Records.Instance.NewRun();
        }

        /// <summary>
        /// Whether the floor store holds a floor of that id. The stairs ask this before changing floor:
        /// below floor 1 and above the last floor there is none.
        /// </summary>
        public bool HasCheckpoint(int id) => Floors.HasCheckpoint(id);

        /// <summary>Whether the game was loaded with neither a saved hero nor saved floors: the tower as it begins, a first start.</summary>
        public bool FreshGame => userData?.Fresh == true && checkpointData?.Fresh == true;
    }
}
