using KVZ.Manager;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Data
{
    /// <summary>The hero and the floor as they stood when he arrived on it, for "Restart this floor".</summary>
    public class FloorArrival
    {
        public int floor;
        public User hero = new();
        public Checkpoint checkpoint = new();
        /// <summary>How many moves the run's record held on arrival; -1 when it is not known.</summary>
        public int runMoves = -1;
    }

    /// <summary>
    /// Keeps <see cref="FloorArrival"/> in "FloorStart.json", noted whenever the floor screen builds a
    /// floor other than the one noted (the stairs, the first floor of a run), as that build's commit ends. An
    /// empty file, or none, means no arrival is known; a damaged one is set aside with one line.
    /// </summary>
    public class FloorStart : AccessObjects
    {
        public const string FILENAME = "FloorStart.json";

        public static FloorStart Instance => World.Current.Services.Get(static _ => new FloorStart());

        private FloorArrival? arrival;
        private bool read;

        /// <summary>The arrival noted for this floor; null when none is.</summary>
        public FloorArrival? On(int floor)
        {
            if (!read)
            {
                read = true;
                arrival = LoadObjectFormJsonField<FloorArrival>(FILENAME, a => a.hero.posX is < 1 or > GameRules.Rows || a.hero.posY is < 1 or > GameRules.Columns
                    || a.checkpoint.gridInfo.Count != GameRules.CellCount ? "it does not hold a hero on a whole floor" : null);
            }
            return arrival?.floor == floor ? arrival : null;
        }

        /// <summary>
        /// The floor screen has built floor n: on a floor other than the one noted, the hero arrived now.
        /// Noted again as the build's commit ends, since the stairs' stamina is paid after the build.
        /// </summary>
        public void Built(int floor)
        {
            if (On(floor) != null) return;
            Note(floor);
            due = floor;
            if (hooked) return;
            hooked = true;
            World.Current.Writes.Committing += _ =>
            {
                if (due == 0) return;
                int f = due;
                due = 0;
                Note(f);
            };
        }

        private int due;
        private bool hooked;

        private void Note(int floor)
        {
            var store = UserInfo.Instance;
            arrival = new FloorArrival { floor = floor, hero = Copy(store.GetCurrentUser()), checkpoint = Copy(store.GetOneCheckpointByID(floor)),
                                       runMoves = RunLog.Current.Broken == null ? RunLog.Current.Moves.Count : -1 };
            SaveObjectToJsonFile(arrival, FILENAME);
        }

        /// <summary>A new run: no floor has been arrived on yet.</summary>
        public void Forget()
        {
            read = true;
            due = 0;
            if (arrival == null && World.Current.Writes.Stored(SavePath(FILENAME)) == null) return;
            arrival = null;
            World.Current.Writes.Write(SavePath(FILENAME), []);
        }

        /// <summary>The file may have been put back by an undo: read it again when next asked.</summary>
        public void Reload()
        {
            read = false;
            arrival = null;
        }

        /// <summary>
        /// Puts the hero and this floor back as they were on arrival (the other floors are as he left
        /// them: he has been on this one since). False, changing nothing, when no arrival is known.
        /// </summary>
        public bool Restart(int floor)
        {
            var a = On(floor);
            if (a == null) return false;
            using var commit = World.Current.Writes.Commit();
            var store = UserInfo.Instance;
            store.userData!.user = Copy(a.hero);
            store.SaveHeroData();
            store.UpdateCheckpoint(floor, Copy(a.checkpoint));
            // The floors' map and the hero holders are read again as a start reads them.
            store.Init();
            return true;
        }

        private static T Copy<T>(T record) => JsonMapper.ToObject<T>(JsonMapper.ToJson(record!));
    }
}
