/*
 * Composes the title and body of the information window that tells the player what the game stores
 * on disk. Content puts two fixed statements first, then the data folder's path, then a line of
 * text for each row of Kept and of Folders, in table order. File and folder names come from
 * constants of other classes, except engine.log, so a changed constant shows here by itself; the
 * descriptions are plain text and have to be kept in step by hand.
 */
using KVZ.Data;
using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>The title's lock: in plain words, which files the game writes, where, and that nothing leaves the computer.</summary>
    public class PanelPrivacy : InfoWindow
    {
        public const string TITLE = "What the game keeps";
        /// <summary>
        /// Fixed text, not derived from any setting: code that sends something over the network
        /// would make it untrue.
        /// </summary>
        public const string NOTHINGLEAVES = "Nothing leaves this computer: the game sends nothing over the network and has no account.";
        public const string ADVERTS = "The adverts are simulated inside the game: no advert network is reached and they send nothing.";

        /// <summary>Every file the game writes in its data folder, and what it is for.</summary>
        public static readonly (string file, string what)[] Kept =
        [
            (UserData.FILENAME, "your hero"),
            (CheckpointData.FILENAME, "the floors as you have played them"),
            (PreferenceStore.FileName, "the floor you are on, the hero you chose and how you arrived"),
            (PendingBattleData.FILENAME, "a battle until its outcome is saved"),
            (FloorStart.FILENAME, "the floor as you arrived on it, for a restart"),
            (UndoHistory.FILENAME, "the last actions, for undo (not while undo is off)"),
            (RunLog.FILENAME, "the moves of your run since its New Game, for the share button"),
            (Records.FILENAME, "your records"),
            (GameSettings.FILENAME, "your settings and where the window stood"),
            (CommitJournal.FileName, "a save being written, for a moment"),
            ("engine.log", "the game's own log, to find faults"),
            (SaveFolderLock.FileName, "an empty file that keeps a second game off the same saves"),
        ];

        /// <summary>The folders beside them, and what each holds.</summary>
        public static readonly (string folder, string what)[] Folders =
        [
            (RunShare.RunsFolder, "the runs you shared with the share button"),
            (PlayedTower.ChallengesFolder, "the saves of each challenge tower, apart from the main tower's"),
            (PlayedTower.ReplaysFolder, "the saves of a shared run being replayed"),
            (RunCheck.OwnTowersFolder, "towers of your own: the game only reads them"),
        ];

        protected override (string title, string body) Content()
        {
            // Each entry is wrapped on its own and the empty strings become blank lines once
            // joined. The text says "only these", so a newly written file needs its own row in
            // Kept.
            var lines = new List<string>
            {
                StartManager.Wrap(NOTHINGLEAVES, LineWidth), "",
                StartManager.Wrap(ADVERTS, LineWidth), "",
                StartManager.Wrap("The game writes these files, and only these, in the folder " + Application.persistentDataPath + ":", LineWidth), "",
            };
            // Gives, for example, "engine.log: the game's own log, to find faults".
            foreach (var (file, what) in Kept) lines.Add(StartManager.Wrap(file + ": " + what, LineWidth));
            lines.Add("");
            lines.Add("And these folders in it:");
            // The slash that marks a folder is added here, not stored in the table.
            foreach (var (folder, what) in Folders) lines.Add(StartManager.Wrap(folder + "/: " + what, LineWidth));
            lines.Add("");
            // Also a promise in fixed text: change it together with the handling of damaged files.
            lines.Add(StartManager.Wrap("A damaged file is set aside beside them, never deleted.", LineWidth));
            return (TITLE, string.Join("\n", lines));
        }
    }
}
