using System.Globalization;
using System.Text;
using KVZ.Rules;
using KVZ.Tool;

namespace KVZ.Data
{
    /// <summary>
    /// One thing the player did, as the tower's rules take it. A floor build from the records (the floor
    /// screen opening) carries whether the move indicators showed before it, which the build keeps.
    /// </summary>
    public sealed record RunMove(TowerAction Action, bool ShowingBefore = false);

    /// <summary>Where a run ended up: the floor, the hit points, the steps (taps and direction steps), and whether it won or was lost.</summary>
    public sealed record RunOutcome(int Floor, int Hp, int Steps, bool Won, bool Lost)
    {
        public string Text => $"floor {Floor}, hp {Hp}, steps {Steps}, {(Won ? "won" : Lost ? "lost" : "playing")}";
    }

    /// <summary>A shared run that does not hold up, and why, in words a player can act on.</summary>
    public sealed class RunRefusedException(string message) : Exception(message);

    /// <summary>
    /// A run as a small text file anyone can check: the tower (where it comes from and the fingerprint of
    /// its configuration), the hero chosen, and every move in the rules' terms, each followed by where it
    /// left the hero (floor, cell, hit points), then the outcome. Checking it replays the moves by the
    /// rules from a new game of that tower; the first move whose result differs from the one written
    /// beside it is named.
    /// </summary>
    public sealed class SharedRun
    {
        public const string Header = "KVZ Tower shared run";
        public const string Extension = ".kvzrun";

        public required TowerSource Source { get; init; }
        public required string Fingerprint { get; init; }
        public int HeroChoice { get; init; } = 1;
        public IReadOnlyList<RunMove> Moves { get; init; } = [];
        /// <summary>What each move left, as the file says: floor, cell and hit points.</summary>
        public IReadOnlyList<(int Floor, int Cell, int Hp)> Checks { get; init; } = [];
        public RunOutcome? Claimed { get; init; }

        /// <summary>The run's text, its checks and outcome worked out by replaying it on the tower.</summary>
        public static string Write(TowerSource source, TowerFile tower, int heroChoice, IReadOnlyList<RunMove> moves)
        {
            var sb = new StringBuilder();
            sb.Append(Header).Append('\n');
            sb.Append("tower: ").Append(source.Text).Append('\n');
            sb.Append("fingerprint: ").Append(tower.Fingerprint).Append('\n');
            sb.Append("hero: ").Append(heroChoice.ToString(CultureInfo.InvariantCulture)).Append('\n');
            var outcome = Replay(tower, moves, (move, state) =>
                sb.Append(MoveText(move)).Append(" | ").Append(Check(state)).Append('\n'));
            sb.Append("end: ").Append(outcome.Text).Append('\n');
            return sb.ToString();
        }

        /// <summary>
        /// Replays the moves from a new game of the tower; <paramref name="after"/> sees every state a move
        /// leaves. Moves after the run was won or lost are refused.
        /// </summary>
        public static RunOutcome Replay(TowerFile tower, IReadOnlyList<RunMove> moves, Action<RunMove, TowerState>? after = null) =>
            Replay(tower.NewGame(), moves, after);

        public static RunOutcome Replay(TowerState state, IReadOnlyList<RunMove> moves, Action<RunMove, TowerState>? after = null)
        {
            int steps = 0;
            bool won = false, lost = false;
            for (int i = 0; i < moves.Count; i++)
            {
                if (won || lost)
                    throw new RunRefusedException($"move {i + 1} ({MoveText(moves[i])}) comes after the run was {(won ? "won" : "lost")}");
                state = Next(state, moves[i], out var events);
                if (moves[i].Action is TapCell or TapDirection) steps++;
                foreach (var e in events)
                {
                    if (e is TopReached) won = true;
                    else if (e is Exhausted) lost = true;
                }
                lost |= !won && state.Hero.Strength <= 0;
                after?.Invoke(moves[i], state);
            }
            return new RunOutcome(state.Floor, state.Hero.Hp, steps, won, lost);
        }

        /// <summary>The state a move leaves, as the floor controller makes it.</summary>
        public static TowerState Next(TowerState state, RunMove move, out IReadOnlyList<TowerEvent> events)
        {
            // A build from the records starts the floor's visit afresh, keeping only the indicators' state.
            if (move.Action is OpenFloor)
                state = state.WithVisit(new FloorVisit(CellSet.Empty, CellSet.Empty, -1, move.ShowingBefore, false));
            var outcome = TowerRules.Apply(state, move.Action);
            events = outcome.Events;
            return outcome.State;
        }

        /// <summary>Reads a run file's text.</summary>
        /// <exception cref="RunRefusedException">The file is damaged: it says where.</exception>
        public static SharedRun Parse(string text)
        {
            var lines = text.Replace("\r\n", "\n").Split('\n');
            int n = lines.Length;
            while (n > 0 && lines[n - 1].Length == 0) n--;
            if (n < 5 || lines[0] != Header) throw Damaged("it does not begin with \"" + Header + "\"");
            var source = TowerSource.Parse(Value(lines, 1, "tower")) ?? throw Damaged("line 2 names no tower it knows");
            var fingerprint = Value(lines, 2, "fingerprint");
            if (fingerprint.Length != 64 || !fingerprint.All(char.IsAsciiHexDigitLower)) throw Damaged("line 3 holds no fingerprint");
            if (!int.TryParse(Value(lines, 3, "hero"), NumberStyles.None, CultureInfo.InvariantCulture, out int hero) || hero is < 1 or > 2)
                throw Damaged("line 4 names no hero (1 or 2)");
            var moves = new List<RunMove>();
            var checks = new List<(int, int, int)>();
            for (int i = 4; i < n - 1; i++)
            {
                var parts = lines[i].Split(" | ");
                var move = parts.Length == 2 ? ParseMove(parts[0]) : null;
                var check = parts.Length == 2 ? ParseCheck(parts[1]) : null;
                if (move == null || check == null) throw Damaged($"line {i + 1} (\"{Cut(lines[i])}\") is not a move");
                moves.Add(move);
                checks.Add(check.Value);
            }
            var claimed = lines[n - 1].StartsWith("end: ", StringComparison.Ordinal) ? ParseOutcome(lines[n - 1][5..]) : null;
            if (claimed == null) throw Damaged("its last line gives no outcome (the file may be cut short)");
            return new SharedRun { Source = source, Fingerprint = fingerprint, HeroChoice = hero, Moves = moves, Checks = checks, Claimed = claimed };
        }

        /// <summary>
        /// Replays the run on the tower and compares every move's result and the outcome with what the
        /// file says; the outcome when all agree.
        /// </summary>
        /// <exception cref="RunRefusedException">Another tower, or a move that does not do what the file says.</exception>
        public RunOutcome Verify(TowerFile tower)
        {
            if (tower.Fingerprint != Fingerprint)
                throw new RunRefusedException($"it was played on another tower: {Source.Name} here has the fingerprint {tower.ShortFingerprint}, the run's tower {Fingerprint[..12]}");
            int i = 0;
            var outcome = Replay(tower, Moves, (move, state) =>
            {
                var (floor, cell, hp) = Checks[i];
                if (floor != state.Floor || cell != state.Position || hp != state.Hero.Hp)
                    throw new RunRefusedException(
                        $"move {i + 1} ({MoveText(move)}) was changed: the run says it left the hero on floor {floor}, cell {cell} with hp {hp}, " +
                        $"the tower's rules leave him on floor {state.Floor}, cell {state.Position} with hp {state.Hero.Hp}");
                i++;
            });
            if (outcome != Claimed)
                throw new RunRefusedException($"its outcome was changed: the file says {Claimed!.Text}, the moves give {outcome.Text}");
            return outcome;
        }

        /// <summary>What a shared run's check prints when it holds up: the outcome, then whether it won.</summary>
        public static string ValidLine(TowerSource source, RunOutcome o) =>
            $"valid: {source.Name}, reached floor {o.Floor} with hp {o.Hp} in {o.Steps} steps\n" +
            (o.Won ? "The run climbed the tower to the top." : o.Lost ? "The run was lost." : "The run was still going on.");

        public static string MoveText(RunMove move) => move.Action switch
        {
            TapCell t => "tap " + Num(t.Index) + Near(t.Mode),
            TapDirection d => "step " + Num(d.Rows) + " " + Num(d.Columns) + Near(d.Mode),
            Purchase p => "buy " + p.Good.Name,
            RewardedGold => "gold",
            OpenFloor => move.ShowingBefore ? "open showing" : "open",
            ShowMoves => "moves",
            var a => throw new ArgumentException($"{a} is not a move a run records"),
        };

        /// <summary>A move as <see cref="MoveText"/> writes it; null when the text is none.</summary>
        public static RunMove? ParseMove(string text)
        {
            var w = text.Split(' ');
            var mode = w[^1] == "near" ? MoveMode.Adjacency : MoveMode.Path;
            int words = mode == MoveMode.Adjacency ? w.Length - 1 : w.Length;
            return (w[0], words) switch
            {
                ("tap", 2) when Int(w[1]) is { } i => new(new TapCell(i, mode)),
                ("step", 3) when Int(w[1]) is { } r && Int(w[2]) is { } c => new(new TapDirection(r, c, mode)),
                ("buy", 2) when mode == MoveMode.Path && StoreGood.All.FirstOrDefault(g => g.Name == w[1]) is { } g => new(new Purchase(g)),
                ("gold", 1) when mode == MoveMode.Path => new(new RewardedGold()),
                ("open", 1) when mode == MoveMode.Path => new(new OpenFloor()),
                ("open", 2) when mode == MoveMode.Path && w[1] == "showing" => new(new OpenFloor(), ShowingBefore: true),
                ("moves", 1) when mode == MoveMode.Path => new(new ShowMoves()),
                _ => null,
            };
        }

        private static string Check(TowerState s) => $"{Num(s.Floor)} {Num(s.Position)} {Num(s.Hero.Hp)}";

        private static (int, int, int)? ParseCheck(string text)
        {
            var w = text.Split(' ');
            return w.Length == 3 && Int(w[0]) is { } f && Int(w[1]) is { } c && Int(w[2]) is { } hp ? (f, c, hp) : null;
        }

        private static RunOutcome? ParseOutcome(string text)
        {
            var w = text.Split(", ");
            if (w.Length != 4 || !w[0].StartsWith("floor ", StringComparison.Ordinal) || !w[1].StartsWith("hp ", StringComparison.Ordinal) ||
                !w[2].StartsWith("steps ", StringComparison.Ordinal) || w[3] is not ("won" or "lost" or "playing")) return null;
            return Int(w[0][6..]) is { } f && Int(w[1][3..]) is { } hp && Int(w[2][6..]) is { } s
                ? new RunOutcome(f, hp, s, w[3] == "won", w[3] == "lost") : null;
        }

        private static string Value(string[] lines, int i, string name) =>
            lines[i].StartsWith(name + ": ", StringComparison.Ordinal) ? lines[i][(name.Length + 2)..] : throw Damaged($"line {i + 1} should give the {name}");

        private static RunRefusedException Damaged(string why) => new("the file is damaged: " + why);

        private static string Cut(string line) => line.Length <= 40 ? line : line[..40] + "...";

        private static string Near(MoveMode mode) => mode == MoveMode.Adjacency ? " near" : "";

        private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

        private static int? Int(string s) =>
            int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;
    }
}
