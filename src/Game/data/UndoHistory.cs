using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.Data
{
    /// <summary>
    /// The way back: for each of the last <see cref="MaxActions"/> actions, the save files exactly as they
    /// stood before it, and after an undo the way forward again. Kept in a file of its own,
    /// <see cref="FILENAME"/>, written in the same commit as the first change an action makes, so that a
    /// crash leaves the history and the saves in agreement.
    ///
    /// The states form a chain: the newest state to go back to (the anchor) is held whole, the older ones
    /// each as a <see cref="SaveDelta"/> from the one after it, and the states to go forward to each as a
    /// delta from the one before. Every change of the chain touches only its ends, and none depends on
    /// what the saves hold now, so whatever changed them outside an action (the title's hero choice) is
    /// put back with the rest.
    /// </summary>
    public sealed class UndoHistory : Singleton<UndoHistory>
    {
        public const string FILENAME = "UndoHistory.bin";
        public const int MaxActions = 2000;

        /// <summary>The files an undo puts back, byte for byte.</summary>
        public static readonly string[] Files =
            [UserData.FILENAME, CheckpointData.FILENAME, PendingBattleData.FILENAME, PreferenceStore.FileName, FloorStart.FILENAME];

        private static ReadOnlySpan<byte> Magic => "KVZUNDO1"u8;

        private Dictionary<string, byte[]?>? anchor;
        // back[^1] makes the state before the anchor from the anchor; forward[^1] the next state to go
        // forward to from the anchor (from nothing when there is none).
        private readonly List<byte[]> back = new();
        private readonly List<byte[]> forward = new();
        private bool loaded;
        private string? loadedFrom;
        private bool armed;

        /// <summary>The actions kept; the oldest goes as a new one comes (fewer in tests of the bound).</summary>
        public int Limit { get; set; } = MaxActions;

        /// <summary>Whether the player has undo switched on.</summary>
        public static bool On => GameSettings.Current.Undo;

        public int UndoCount
        {
            get
            {
                Load();
                return anchor == null ? 0 : back.Count + 1;
            }
        }

        public int RedoCount
        {
            get
            {
                Load();
                return forward.Count;
            }
        }

        /// <summary>
        /// An action begins: the first commit that changes a save from here on records the saves as they
        /// stood before it. An action that changes nothing leaves no step to undo.
        /// </summary>
        public void BeginAction()
        {
            if (!On) return;
            Load();
            armed = true;
            RunLog.Current.ActionBegins();
        }

        /// <summary>Back to the saves before the last action, as one commit; false when there is none.</summary>
        public bool Undo() => Guarded(TakeBack);

        /// <summary>Forward again to the saves an undo left, as one commit; false when there is none.</summary>
        public bool Redo() => Guarded(GoForward);

        // A step that cannot be made (a history damaged in memory's way from the file) ends the history.
        private bool Guarded(Func<bool> step)
        {
            Load();
            try { return step(); }
            catch (InvalidDataException e)
            {
                Log.Warning($"A step of the undo history cannot be made ({e.Message}); the history is dropped and the game goes on from here.");
                anchor = null;
                back.Clear();
                forward.Clear();
                Save();
                RunLog.Current.HistoryDropped();
                return false;
            }
        }

        private bool TakeBack()
        {
            if (anchor == null) return false;
            using var commit = World.Current.Writes.Commit();
            var now = Current();
            var target = anchor;
            var before = back.Count > 0 ? Apply(target, back[^1]) : null;
            if (forward.Count > 0) forward[^1] = Delta(now, Apply(target, forward[^1]));
            forward.Add(Delta(before, now));
            if (back.Count > 0) back.RemoveAt(back.Count - 1);
            anchor = before;
            Put(target);
            RunLog.Current.Undone();
            return true;
        }

        private bool GoForward()
        {
            if (forward.Count == 0) return false;
            using var commit = World.Current.Writes.Commit();
            var now = Current();
            var target = Apply(anchor, forward[^1]);
            forward.RemoveAt(forward.Count - 1);
            if (forward.Count > 0) forward[^1] = Delta(now, Apply(target, forward[^1]));
            Push(now);
            Put(target);
            RunLog.Current.Redone();
            return true;
        }

        /// <summary>A new game: nothing to go back or forward to, saved with the commit that is open.</summary>
        public void Clear()
        {
            Load();
            armed = false;
            RunLog.Current.HistoryDropped();
            if (anchor == null && forward.Count == 0) return;
            anchor = null;
            back.Clear();
            forward.Clear();
            Save();
        }

        // The first commit of an action that changes a save: the saves as they stand before it.
        private void OnCommitting(IReadOnlyCollection<string> paths)
        {
            Load();
            if (!armed) return;
            var writes = World.Current.Writes;
            bool changes = Files.Select(AccessObjects.SavePath).Select(Path.GetFullPath).Any(p =>
                paths.Contains(p) && !(writes.Waiting(p) ?? []).AsSpan().SequenceEqual(writes.Stored(p) ?? []));
            if (!changes) return;
            armed = false;
            var before = Files.ToDictionary(f => f, f => writes.Stored(AccessObjects.SavePath(f)));
            forward.Clear();
            Push(before);
            Save();
            RunLog.Current.ActionKept(Limit);
        }

        private void Push(Dictionary<string, byte[]?> state)
        {
            if (anchor != null) back.Add(Delta(state, anchor));
            anchor = state;
            if (back.Count + 1 > Limit) back.RemoveRange(0, back.Count + 1 - Limit);
        }

        // The saves as the game holds them now, a commit still gathering included.
        private static Dictionary<string, byte[]?> Current()
        {
            var writes = World.Current.Writes;
            return Files.ToDictionary(f => f, f => writes.Newest(AccessObjects.SavePath(f)));
        }

        // Writes the saves of a state and the history with them, then reads the saves back as a start
        // would. The floor on screen is the caller's to rebuild, in the same commit.
        private void Put(Dictionary<string, byte[]?> state)
        {
            armed = false;
            var writes = World.Current.Writes;
            foreach (var (file, content) in state)
            {
                var path = AccessObjects.SavePath(file);
                // A file the state did not have is left empty: every reader takes that as none.
                if (content != null || writes.Stored(path) != null) writes.Write(path, content ?? []);
            }
            Save();
            World.Current.Prefs.Reload();
            UserInfo.Instance.Init();
            FloorStart.Instance.Reload();
        }

        private static byte[] Delta(Dictionary<string, byte[]?>? from, Dictionary<string, byte[]?> to)
        {
            var w = new ByteWriter();
            w.Count(Files.Length);
            foreach (var f in Files)
            {
                w.Text(f);
                SaveDelta.Write(w, from?.GetValueOrDefault(f), to.GetValueOrDefault(f));
            }
            return w.ToArrayWithChecksum();
        }

        private static Dictionary<string, byte[]?> Apply(Dictionary<string, byte[]?>? from, byte[] delta)
        {
            var r = ByteReader.Checked(delta);
            int n = r.Count();
            var to = new Dictionary<string, byte[]?>();
            for (int i = 0; i < n; i++)
            {
                var f = r.Text();
                to[f] = SaveDelta.Read(r, from?.GetValueOrDefault(f));
            }
            return to;
        }

        private static string FilePath => AccessObjects.SavePath(FILENAME);

        private void Save() => World.Current.Writes.Write(FilePath, Encode());

        private byte[] Encode()
        {
            var w = new ByteWriter();
            w.Raw(Magic);
            w.Count(back.Count);
            w.Count(forward.Count);
            w.Byte(anchor == null ? (byte)0 : (byte)1);
            if (anchor != null)
            {
                w.Count(anchor.Count);
                foreach (var (f, content) in anchor)
                {
                    w.Text(f);
                    w.Byte(content == null ? (byte)0 : (byte)1);
                    if (content != null) w.Bytes(content);
                }
            }
            foreach (var d in back) w.Bytes(d);
            foreach (var d in forward) w.Bytes(d);
            return w.ToArrayWithChecksum();
        }

        // Once per world: the history the last run left, and the hook on the world's commits.
        private void Load()
        {
            var path = FilePath;
            // Another tower's saves (a challenge, a replay) have a history of their own, in their own folder.
            if (loaded && path == loadedFrom) return;
            if (!loaded) World.Current.Writes.Committing += OnCommitting;
            loaded = true;
            loadedFrom = path;
            (anchor, armed) = (null, false);
            back.Clear();
            forward.Clear();
            var writes = World.Current.Writes;
            try
            {
                var bytes = writes.Newest(path);
                if (bytes == null || bytes.Length == 0) return;
                Decode(bytes);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                anchor = null;
                back.Clear();
                forward.Clear();
                Log.Warning($"The undo history {path} cannot be used ({e.Message}); it was set aside as {FileStore.SetAsideForLine(path)} and the game goes on without it.");
            }
        }

        private void Decode(byte[] bytes)
        {
            var r = ByteReader.Checked(bytes);
            foreach (var b in Magic)
                if (r.Byte() != b) throw new InvalidDataException("it is not an undo history");
            int backs = r.Count(), forwards = r.Count();
            if (backs >= MaxActions || forwards > MaxActions) throw new InvalidDataException($"it holds {backs + 1} and {forwards} steps, more than {MaxActions}");
            Dictionary<string, byte[]?>? a = null;
            if (r.Byte() == 1)
            {
                a = new Dictionary<string, byte[]?>();
                int n = r.Count();
                for (int i = 0; i < n; i++)
                {
                    var f = r.Text();
                    if (!Files.Contains(f)) throw new InvalidDataException($"it names a file {f} the game does not keep");
                    a[f] = r.Byte() == 1 ? r.Bytes().ToArray() : null;
                }
            }
            else if (backs > 0) throw new InvalidDataException("it has older steps and no newest one");
            var olders = new List<byte[]>();
            var laters = new List<byte[]>();
            for (int i = 0; i < backs; i++) olders.Add(r.Bytes().ToArray());
            for (int i = 0; i < forwards; i++) laters.Add(r.Bytes().ToArray());
            if (!r.AtEnd) throw new InvalidDataException("it goes on past its end");
            anchor = a;
            back.AddRange(olders);
            forward.AddRange(laters);
        }
    }
}
