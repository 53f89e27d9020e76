using KVZ.Manager;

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

        /// <summary>
        /// One message per save file that was found damaged and set aside during this run, for the
        /// loading screen to show once (see <see cref="TakeDamagedSaveNotices"/>).
        /// </summary>
        public List<string> damagedSaveNotices = new();

        public void Init()
        {
            userData = new UserData();
            checkpointData = new CheckpointData();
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
