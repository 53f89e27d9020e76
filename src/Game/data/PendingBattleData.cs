using System.Text.Json;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Data
{
    /// <summary>
    /// The battles that have begun but whose loss and gold are not saved yet, kept in
    /// "PendingBattle.json" (an empty list when there are none). A battle's enemy is saved gone as soon
    /// as it starts, so its outcome has to be durable from that moment: a run that stops before the
    /// battle ends leaves the record, and the next start applies it.
    /// </summary>
    public class PendingBattleData : AccessObjects
    {
        public const string FILENAME = "PendingBattle.json";

        public PendingBattleList pending = new();

        public PendingBattleData()
        {
            Init();
        }

        public override void Init() => pending = Read() ?? new PendingBattleList();

        /// <summary>
        /// Forgets a record the saves do not bear out, with one log line: the file is set aside as it
        /// is, or, when the record was still waiting to be written, replaced by an empty one.
        /// </summary>
        public void Distrust(string reason)
        {
            pending = new PendingBattleList();
            var path = SavePath(FILENAME);
            string kept;
            if (World.Current.Writes.Waiting(path) != null)
            {
                Save();
                kept = "it was dropped";
            }
            else kept = "it was set aside as " + SetAsideOrSay(path);
            Log.Warning($"The record of an unfinished battle {path} does not match the saves ({reason}); {kept} and pays nothing.");
        }

        public PendingBattle Begin(int floor, int cell, GridItem enemyCell, int loss, int gold)
        {
            var battle = new PendingBattle
            {
                floor = floor,
                cell = cell,
                enemyCell = new GridItem { id = enemyCell.id, type = enemyCell.type, hideID = enemyCell.hideID },
                hpChange = -loss,
                gold = gold,
            };
            pending.data.Add(battle);
            Save();
            return battle;
        }

        /// <summary>
        /// Applies the battle's hit points and gold to the hero once, through the two callbacks, and
        /// forgets it. The hero's figures are noted first, so that after a crash between the two writes
        /// the next start finds which of them has already reached the hero's save.
        /// </summary>
        public void Settle(PendingBattle battle, User hero, Action<int> applyHp, Action<int> applyGold)
        {
            if (!pending.data.Contains(battle)) pending.data.Add(battle);
            if (battle.applying == 0)
            {
                battle.applying = 1;
                battle.hpBefore = hero.hp;
                battle.moneyBefore = hero.money;
                Save();
            }
            if (hero.hp == battle.hpBefore) applyHp(battle.hpChange);
            if (hero.money == battle.moneyBefore) applyGold(battle.gold);
            Forget(battle);
        }

        public void Forget(PendingBattle battle)
        {
            pending.data.Remove(battle);
            Save();
        }

        // An empty list rather than no file: a removal could not wait in the engine's backlog behind a
        // write the disk refused, and that write would bring a settled battle back.
        private void Save() => SaveObjectToJsonFile(pending, FILENAME);

        /// <summary>The record left by the last run; a damaged one is set aside with one log line.</summary>
        private static PendingBattleList? Read()
        {
            var path = SavePath(FILENAME);
            if (World.Current.Writes.Waiting(path) is { } newest) return newest.Length == 0 ? null : JsonMapper.ToObject<PendingBattleList>(FileStore.DecodeUtf8(newest, path));
            if (!File.Exists(path) && !Directory.Exists(path)) return null;
            try
            {
                if (Directory.Exists(path)) throw new IOException("a folder stands where the file should be");
                var text = FileStore.ReadAllText(path);
                return text.Length == 0 ? null : JsonMapper.ToObject<PendingBattleList>(text);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The record of unfinished battles {path} is damaged ({e.Message}); it was set aside as {SetAsideOrSay(path)} and those battles are not settled.");
                return null;
            }
        }

        private static string SetAsideOrSay(string path)
        {
            try { return FileStore.SetAside(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(it could not be moved: " + e.Message + ")"; }
        }
    }
}
