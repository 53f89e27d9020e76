/*
 * Turns the record book into the text of an information window: the current run first, then a
 * numbered list of finished runs for each hero. Content reads the book anew at each call and
 * formats both kinds of run through Line, which relies on Plural and Time.
 */
using System.Globalization;
using KVZ.Data;
using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The title's trophy: the runs that reached the top, per hero, most hit points left first, and the
    /// figures of the run in progress.
    /// </summary>
    public class PanelRecords : InfoWindow
    {
        public const string TITLE = "Records";
        public const string NOTHINGYET = "No run has reached the top yet. Finished runs are listed here, per hero, most hit points left first.";
        /// <summary>The runs shown per hero.</summary>
        public const int Shown = 10;

        protected override (string title, string body) Content()
        {
            var book = Records.Instance.Book;
            var lines = new List<string> { "This run (hero " + PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, 1) + ")", StartManager.Wrap(Line(book.current, hp: false), LineWidth), "" };
            // With no finished run the loop below adds nothing, so this sentence stands alone.
            if (book.finished.Count == 0) lines.Add(StartManager.Wrap(NOTHINGYET, LineWidth));
            // Heroes come in ascending order, and one without a finished run gets no heading.
            foreach (var hero in book.finished.Select(r => r.hero).Distinct().Order())
            {
                lines.Add("Hero " + hero + ": finished runs");
                int n = 0;
                // Takes the first runs in the book's own order; nothing here sorts by hit points,
                // so the book must already hold them that way.
                foreach (var run in book.finished.Where(r => r.hero == hero).Take(Shown))
                    lines.Add(StartManager.Wrap(++n + ". " + Line(run, hp: true), LineWidth));
                lines.Add("");
            }
            // Drops the blank line left after the last hero.
            return (TITLE, string.Join("\n", lines).TrimEnd('\n'));
        }

        /// <summary>One run's figures on one line.</summary>
        public static string Line(RunRecord r, bool hp) =>
            (hp ? r.hp + " HP, " : "") + Plural(r.steps, "step") + ", " + Plural(r.battles, "battle") + ", " + r.goldSpent + " gold spent, "
            + Plural(r.undos, "undo") + ", " + Time(r.seconds);

        private static string Plural(int n, string what) => n + " " + what + (n == 1 ? "" : "s");

        /// <summary>
        /// Hours appear only from 3600 seconds on: 3725 gives "1:02:05", 125 gives "2:05".
        /// </summary>
        public static string Time(int seconds) => seconds >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }
}
