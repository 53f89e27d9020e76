using System.Globalization;
using System.Text;
using KVZ.Data;
using KVZ.Rules;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// The moves of the run being played, from its new game on, as the floor controller hands them to
    /// the tower's rules: what "ShareButton" writes out. Kept in <see cref="FILENAME"/> beside the saves
    /// of the tower played (so a challenge keeps its own), written in the same commit as the saves an
    /// action changes, so a later start goes on recording the same run.
    ///
    /// Undo, redo and "Restart this floor" change the list too, so it always holds the moves that lead
    /// to the saves as they are: for every step the undo history keeps, the list keeps the edit that
    /// gives the list of before that step (cut back to a length, then these moves), and after an undo
    /// the edit forward again.
    /// </summary>
    public sealed class RunLog
    {
        public const string FILENAME = "RunLog.txt";
        private const string Header = "KVZ Tower run log";

        /// <summary>A new game begins on the tower being played.</summary>
        public static void BeginNewGame(int heroChoice)
        {
            var played = PlayedTower.Current;
            Current.Begin(played.Source, played.Tower, heroChoice);
        }

        /// <summary>How to turn the list into another: cut it back to <see cref="Keep"/> moves, then add <see cref="Tail"/>.</summary>
        private sealed record Edit(int Keep, RunMove[] Tail);

        private readonly List<RunMove> moves = new();
        private readonly List<Edit> back = new();
        private readonly List<Edit> forward = new();
        // The edit back to the list as it stood when the action now under way began.
        private Edit? pending;
        private string? loadedFrom;
        private bool hooked;
        private bool dirty;

        public static RunLog Current => World.Current.Services.Get(static _ => new RunLog());

        private TowerSource? source;
        /// <summary>The tower the run is played on; null until a new game has been begun.</summary>
        public TowerSource? Source { get { Load(); return source; } private set => source = value; }
        /// <summary>The tower's configuration when it is not the shipped one.</summary>
        public TowerFile? Tower { get; private set; }
        public int HeroChoice { get; private set; } = 1;
        public IReadOnlyList<RunMove> Moves { get { Load(); return moves; } }

        private string? broken;
        /// <summary>Why the moves leading here are not known any more (a damaged run file, a way back the list cannot follow); null while they are.</summary>
        public string? Broken { get { Load(); return broken; } }

        /// <summary>Off while a replay or the title's demonstration drives the floor: those are not the player's.</summary>
        public bool Paused { get; set; }

        /// <summary>A new game begins on this tower: the moves before it belong to another run.</summary>
        public void Begin(TowerSource source, TowerFile? tower, int heroChoice)
        {
            if (Paused) return;
            Load();
            Source = source;
            Tower = tower;
            HeroChoice = heroChoice;
            broken = null;
            moves.Clear();
            back.Clear();
            forward.Clear();
            pending = null;
            Changed();
        }

        public void Note(TowerAction action, bool showingBefore = false)
        {
            if (Paused) return;
            Load();
            // Only the moves on the run's own tower: a challenge played meanwhile is a run of its own.
            if (source == null || broken != null || source != PlayedTower.Current.Source) return;
            moves.Add(new RunMove(action, showingBefore));
            Changed();
        }

        /// <summary>An action begins: what it does to the list is taken back with it by an undo.</summary>
        public void ActionBegins()
        {
            if (Paused) return;
            Load();
            pending = new Edit(moves.Count, []);
        }

        /// <summary>The undo history has kept the action under way as a step (<paramref name="limit"/> steps at most).</summary>
        public void ActionKept(int limit)
        {
            if (Paused) return;
            Load();
            back.Add(pending ?? new Edit(moves.Count, []));
            pending = null;
            forward.Clear();
            if (back.Count > limit) back.RemoveRange(0, back.Count - limit);
            // Told from the undo history's hook on the commit: written into it now, whichever hook ran first.
            Save();
        }

        /// <summary>The undo history took its last step back: so does the list.</summary>
        public void Undone() => Step(back, forward, "an undo");

        /// <summary>The undo history went forward again: so does the list.</summary>
        public void Redone() => Step(forward, back, "a redo");

        /// <summary>The undo history was dropped: the list stays as it is, with no way back.</summary>
        public void HistoryDropped()
        {
            if (Paused) return;
            Load();
            back.Clear();
            forward.Clear();
            pending = null;
            Changed();
        }

        /// <summary>"Restart this floor": back to the moves that had been made when the hero arrived on it (-1 when that is not known).</summary>
        public void BackToArrival(int count)
        {
            if (Paused) return;
            Load();
            if (source == null || broken != null) return;
            if (count < 0 || count > moves.Count)
            {
                Break("the floor was restarted to an arrival the run's record does not know");
                return;
            }
            // The edit back to the list before the restart, for its undo.
            var p = pending ?? new Edit(moves.Count, []);
            if (count < p.Keep) pending = new Edit(count, [.. moves.Skip(count).Take(p.Keep - count), .. p.Tail]);
            moves.RemoveRange(count, moves.Count - count);
            Changed();
        }

        private void Step(List<Edit> from, List<Edit> to, string what)
        {
            if (Paused) return;
            Load();
            pending = null;
            if (source == null || broken != null) return;
            if (from.Count == 0 || from[^1].Keep > moves.Count)
            {
                Break($"{what} went where the run's record has no moves for");
                return;
            }
            var edit = from[^1];
            from.RemoveAt(from.Count - 1);
            to.Add(new Edit(edit.Keep, [.. moves.Skip(edit.Keep)]));
            moves.RemoveRange(edit.Keep, moves.Count - edit.Keep);
            moves.AddRange(edit.Tail);
            Changed();
        }

        private void Break(string why)
        {
            broken = why;
            moves.Clear();
            back.Clear();
            forward.Clear();
            Changed();
        }

        // Written as the next commit ends, so with the saves of the action that changed the list.
        private void Changed() => dirty = true;

        private static string FilePath => AccessObjects.SavePath(FILENAME);

        private void OnCommitting(IReadOnlyCollection<string> paths)
        {
            if (!dirty || Paused || loadedFrom != FilePath) return;
            // A commit's files share a folder: one elsewhere (a shared run's file) carries no saves anyway.
            var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (paths.All(p => Path.GetDirectoryName(p) == folder)) Save();
        }

        private void Save()
        {
            dirty = false;
            World.Current.Writes.Write(FilePath, Encode());
        }

        private byte[] Encode()
        {
            var sb = new StringBuilder();
            int lines = 0;
            void Line(string text) { sb.Append(text).Append('\n'); lines++; }
            Line(Header);
            if (source != null)
            {
                Line("tower: " + source.Text);
                Line("hero: " + Num(HeroChoice));
                if (broken != null) Line("broken: " + broken);
                foreach (var m in moves) Line("m " + SharedRun.MoveText(m));
                foreach (var (kind, edits) in new[] { ("b", back), ("f", forward) })
                    foreach (var e in edits)
                    {
                        Line(kind + " " + Num(e.Keep));
                        foreach (var m in e.Tail) Line("t " + SharedRun.MoveText(m));
                    }
            }
            // The count of lines before it: a file cut short says so.
            sb.Append("end ").Append(Num(lines)).Append('\n');
            return Encoding.UTF8.GetBytes(sb.ToString());
        }

        // The record of the save folder in use, read when it is first asked for (again after a switch of folder).
        private void Load()
        {
            var path = FilePath;
            if (loadedFrom == path) return;
            if (!hooked)
            {
                hooked = true;
                World.Current.Writes.Committing += OnCommitting;
            }
            loadedFrom = path;
            (source, Tower, HeroChoice, broken, pending, dirty) = (null, null, 1, null, null, false);
            moves.Clear();
            back.Clear();
            forward.Clear();
            var writes = World.Current.Writes;
            try
            {
                var bytes = writes.Newest(path);
                if (bytes == null || bytes.Length == 0) return;
                Decode(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes));
            }
            catch (Exception e) when (e is InvalidDataException or DecoderFallbackException or IOException or UnauthorizedAccessException)
            {
                source = null;
                moves.Clear();
                back.Clear();
                forward.Clear();
                Log.Warning($"The run's record {path} cannot be used ({e.Message}); it was set aside as {FileStore.SetAsideForLine(path)} and the game goes on without it.");
                // The run goes on; only its moves are lost, so it cannot be shared.
                var played = PlayedTower.Current;
                (source, Tower) = (played.Source, played.Tower);
                broken = "its record was damaged and set aside";
                dirty = true;
            }
        }

        private void Decode(string text)
        {
            var lines = text.Split('\n');
            int n = lines.Length;
            if (n > 0 && lines[^1].Length == 0) n--;
            if (n < 2 || lines[0] != Header) throw new InvalidDataException("it is not a run's record");
            if (lines[n - 1] != "end " + Num(n - 1)) throw new InvalidDataException("it is cut short");
            if (n == 2) return;
            if (n < 4 || !lines[1].StartsWith("tower: ", StringComparison.Ordinal) || TowerSource.Parse(lines[1][7..]) is not { } s)
                throw new InvalidDataException("line 2 names no tower");
            var played = PlayedTower.Current;
            if (s != played.Source) throw new InvalidDataException($"it names {s.Name}, and the saves beside it are those of {played.Source.Name}");
            if (lines[2] is not ("hero: 1" or "hero: 2")) throw new InvalidDataException("line 3 names no hero (1 or 2)");
            int i = 3;
            string? why = null;
            if (lines[i].StartsWith("broken: ", StringComparison.Ordinal)) why = lines[i++][8..];
            var list = new List<RunMove>();
            var edits = (back: new List<Edit>(), forward: new List<Edit>());
            List<RunMove>? tail = null;
            int keep = 0;
            List<Edit>? into = null;
            void EndEdit()
            {
                if (into != null) into.Add(new Edit(keep, [.. tail!]));
            }
            for (; i < n - 1; i++)
            {
                var line = lines[i];
                var word = line.Length > 2 && line[1] == ' ' ? line[0] : '?';
                var rest = line.Length > 2 ? line[2..] : "";
                if (word is 'm' or 't')
                {
                    var move = SharedRun.ParseMove(rest) ?? throw new InvalidDataException($"line {i + 1} (\"{rest}\") is not a move");
                    if (word == 'm' && into == null) list.Add(move);
                    else if (word == 't' && into != null) tail!.Add(move);
                    else throw new InvalidDataException($"line {i + 1} is out of its place");
                }
                else if (word is 'b' or 'f' && int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int k))
                {
                    if (word == 'b' && into == edits.forward) throw new InvalidDataException($"line {i + 1} is out of its place");
                    EndEdit();
                    (into, keep, tail) = (word == 'b' ? edits.back : edits.forward, k, new List<RunMove>());
                }
                else throw new InvalidDataException($"line {i + 1} (\"{(line.Length <= 40 ? line : line[..40] + "...")}\") cannot be read");
            }
            EndEdit();
            (source, Tower, HeroChoice, broken) = (s, played.Tower, lines[2] == "hero: 2" ? 2 : 1, why);
            moves.AddRange(list);
            back.AddRange(edits.back);
            forward.AddRange(edits.forward);
        }

        private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    }
}
