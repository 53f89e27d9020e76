using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Data
{
    /// <summary>One run's figures: the hero who played it and what it took.</summary>
    public class RunRecord
    {
        public int hero;
        /// <summary>Hit points left on reaching the top (for a finished run), or now.</summary>
        public int hp;
        public int steps;
        public int battles;
        public int goldSpent;
        public int undos;
        public int seconds;
        /// <summary>1 once the run has reached the top, so that it is listed once.</summary>
        public int reachedTop;
    }

    /// <summary>What "Records.json" holds: the run in progress, and every run that reached the top.</summary>
    public class RecordBook
    {
        public RunRecord current = new();
        public List<RunRecord> finished = new();
    }

    /// <summary>
    /// The records window's figures, counted as the game plays and kept in "Records.json" (not a save:
    /// an undo takes an action back, never the count of undos). Written with the stairs' commit, when the
    /// floor screen closes, at the top, at an undo and as the game quits, not on every step (a crash
    /// costs the figures since); a damaged file is set aside with one line and the records start again.
    /// </summary>
    public class Records : AccessObjects
    {
        public const string FILENAME = "Records.json";
        /// <summary>The finished runs kept; the best ones stay when there are more.</summary>
        public const int MaxFinished = 100;

        public static Records Instance => World.Current.Services.Get(static w =>
        {
            var r = new Records();
            w.Quitting += r.Save;
            return r;
        });

        private RecordBook? book;
        private float seconds;
        private bool changed;

        public RecordBook Book
        {
            get
            {
                book ??= LoadObjectFormJsonField<RecordBook>(FILENAME, Checked) ?? new RecordBook();
                return book;
            }
        }

        private static string? Checked(RecordBook b) =>
            b.finished.Count > MaxFinished * 10 ? $"it holds {b.finished.Count} runs" : null;

        public void Stepped() => Count(r => r.steps++);
        public void Battled() => Count(r => r.battles++);
        public void Spent(int gold) => Count(r => r.goldSpent += Math.Max(0, gold));
        public void Undone() => Count(r => r.undos++);

        /// <summary>Time on the floor screen while the game is not paused.</summary>
        public void Played(float dt)
        {
            seconds += dt;
            if (seconds < 1) return;
            int whole = (int)seconds;
            seconds -= whole;
            // Counted without a lambda: one capturing the whole seconds would be made on every call,
            // 60 times a second, before the early return above.
            Book.current.seconds += whole;
            changed = true;
        }

        /// <summary>The hero reached the top: the run goes into the list with what he has left.</summary>
        public void Finished(int hero, int hp)
        {
            var b = Book;
            var run = b.current;
            if (run.reachedTop == 1) return;
            (run.hero, run.hp, run.reachedTop) = (hero, hp, 1);
            b.finished.Add(JsonMapper.ToObject<RunRecord>(JsonMapper.ToJson(run)));
            b.finished = b.finished.OrderByDescending(r => r.hp).ThenBy(r => r.steps).Take(MaxFinished).ToList();
            changed = true;
            Save();
        }

        /// <summary>A new game: its figures start from nothing.</summary>
        public void NewRun()
        {
            Book.current = new RunRecord();
            changed = true;
            Save();
        }

        public void Save()
        {
            if (!changed || book == null) return;
            changed = false;
            SaveObjectToJsonFile(book, FILENAME);
        }

        private void Count(Action<RunRecord> change)
        {
            change(Book.current);
            changed = true;
        }
    }
}
