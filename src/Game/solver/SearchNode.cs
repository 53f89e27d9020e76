using KVZ.Rules;
namespace KVZ.Solver
{
    /// <summary>
    /// A state of the route search, kept by value in a <see cref="NodeArena"/>: floor, the hero's cell
    /// and numbers, the key of its used-up cells, and the move that led here from its parent.
    /// </summary>
    internal struct SearchNode
    {
        public HeroStats Hero;
        /// <summary>The cells of its floor a walk may cross now: the floor controller's path map.</summary>
        public CellSet PathMap;
        /// <summary>The step map of the visit, which only the indicators and the adjacency mode read.</summary>
        public CellSet StepMap;
        /// <summary>The exclusive or of the bit keys of the used-up cells.</summary>
        public ulong UsedKey;
        public int Floor;
        public int Position;
        /// <summary>The expanded state this one was reached from, in the trail; -1 for the start.</summary>
        public int Parent;
        /// <summary>The cell entered by the move from the parent; -1 for the start.</summary>
        public int Target;
        /// <summary>Cells used up so far: one more with every move that is not a flight of stairs.</summary>
        public int Events;
        /// <summary>The next state of the same group in a <see cref="StateFronts"/>; -1 at the end.</summary>
        public int NextInGroup;
        /// <summary>The last layer that chose this state, so that it is chosen once.</summary>
        public int ChosenIn;
        /// <summary>How the move from the parent is made with the game's buttons.</summary>
        public MoveKind Kind;
        /// <summary>The cell a tap reached first to walk across it (the merchant, say); -1 for none.</summary>
        public short Through;
        /// <summary>The purchases made just before the move, in store order.</summary>
        public short Rubies, Sapphires, Potions, Apples;
        public bool Dominated;
        public bool IsGoal;

        public readonly double Promise(double staminaWorth) => Hero.Promise(staminaWorth) + 2000.0 * Floor;
    }

    /// <summary>How a move of the search is made with the game's buttons.</summary>
    internal enum MoveKind : byte
    {
        /// <summary>Direction steps along floor cells, then into the target.</summary>
        Walk,
        /// <summary>A tap on the target: the walk the game finds, across cells that keep the hero in place.</summary>
        Tap,
        /// <summary>A step off the hero's cell onto floor and one back onto what it uncovered.</summary>
        StepOffAndBack,
    }

    /// <summary>
    /// States by value with their sets of used-up cells, in chunks that are kept and reused: a chunk is
    /// added when the last is full, so growing never copies and never holds an old array beside a new one.
    /// </summary>
    internal sealed class NodeArena
    {
        private const int Shift = 10, Chunk = 1 << Shift, Mask = Chunk - 1;
        private readonly int words;
        private readonly List<SearchNode[]> nodes;
        private readonly List<ulong[]> used;

        /// <param name="chunks">Chunks an earlier arena grew, to go on with (their contents do not matter).</param>
        public NodeArena(int words, List<(SearchNode[] Nodes, ulong[] Used)>? chunks = null)
        {
            this.words = words;
            nodes = new List<SearchNode[]>();
            used = new List<ulong[]>();
            foreach (var (n, u) in chunks ?? [])
                if (u.Length == Chunk * words)
                {
                    nodes.Add(n);
                    used.Add(u);
                }
        }

        /// <summary>The most states it may hold: a search that needs more stops (<see cref="ArenaFullException"/>).</summary>
        public int Most { get; set; } = int.MaxValue;

        /// <summary>What one state costs in an arena: the node and its used-up cells.</summary>
        public static long BytesPerState(int words) => System.Runtime.CompilerServices.Unsafe.SizeOf<SearchNode>() + 8L * words;

        /// <summary>The bytes its chunks hold now.</summary>
        public long Bytes => (long)nodes.Count * Chunk * BytesPerState(words);

        public List<(SearchNode[] Nodes, ulong[] Used)> Chunks => nodes.Zip(used).ToList();

        public int Count { get; private set; }

        public ref SearchNode this[int id] => ref nodes[id >> Shift][id & Mask];

        public ReadOnlySpan<ulong> Used(int id) => new(used[id >> Shift], (id & Mask) * words, words);

        public int Add(in SearchNode node, ReadOnlySpan<ulong> usedCells)
        {
            if (Count >= Most) throw new ArenaFullException($"{Count} states");
            if (Count >> Shift == nodes.Count)
            {
                nodes.Add(new SearchNode[Chunk]);
                used.Add(new ulong[Chunk * words]);
            }
            nodes[Count >> Shift][Count & Mask] = node;
            usedCells.CopyTo(used[Count >> Shift].AsSpan((Count & Mask) * words, words));
            return Count++;
        }

        public void Clear() => Count = 0;

        /// <summary>Forgets the states added after the first <paramref name="count"/>.</summary>
        public void Truncate(int count) => Count = Math.Min(Count, count);
    }

    /// <summary>
    /// The state arrays of a search, left for the next one: a game asks for search after search, and
    /// each would otherwise grow tens of megabytes of states afresh for the collector to take back.
    /// One search at a time.
    /// </summary>
    public sealed class SearchBuffers
    {
        private readonly List<(SearchNode[] Nodes, ulong[] Used)>?[] arenas = new List<(SearchNode[], ulong[])>?[4];
        private List<TrailStep[]>? trail;

        internal NodeArena Arena(int which, int words) => new(words, arenas[which]);

        internal void Keep(int which, NodeArena arena) => arenas[which] = arena.Chunks;

        internal Trail Trail() => new(trail);

        internal void Keep(Trail kept) => trail = kept.Chunks;
    }

    /// <summary>
    /// How an expanded state was reached: its parent in the trail and the move from there, all a route
    /// needs to be played again from the start; the states themselves are not kept.
    /// </summary>
    internal readonly record struct TrailStep(int Parent, short Target, short Through, MoveKind Kind, short Rubies, short Sapphires, short Potions, short Apples)
    {
        public static TrailStep Of(in SearchNode n) =>
            new(n.Parent, (short)n.Target, n.Through, n.Kind, n.Rubies, n.Sapphires, n.Potions, n.Apples);

        /// <summary>Whether the state is the one this move leads to from the same parent.</summary>
        public bool Made(in SearchNode n) =>
            n.Target == Target && n.Through == Through && n.Kind == Kind
            && n.Rubies == Rubies && n.Sapphires == Sapphires && n.Potions == Potions && n.Apples == Apples;
    }

    /// <summary>The expanded states' moves, in chunks that are kept and reused, within a limit like the arenas'.</summary>
    internal sealed class Trail(List<TrailStep[]>? chunks)
    {
        private const int Shift = 12, Chunk = 1 << Shift, Mask = Chunk - 1;
        private readonly List<TrailStep[]> chunks = chunks ?? new();

        public List<TrailStep[]> Chunks => chunks;
        public int Count { get; private set; }
        public int Most { get; set; } = int.MaxValue;
        public long Bytes => (long)chunks.Count * Chunk * BytesPerStep;
        public static int BytesPerStep => System.Runtime.CompilerServices.Unsafe.SizeOf<TrailStep>();

        public ref readonly TrailStep this[int id] => ref chunks[id >> Shift][id & Mask];

        public int Add(in SearchNode node)
        {
            if (Count >= Most) throw new ArenaFullException($"{Count} moves in the trail");
            if (Count >> Shift == chunks.Count) chunks.Add(new TrailStep[Chunk]);
            chunks[Count >> Shift][Count & Mask] = TrailStep.Of(node);
            return Count++;
        }

        public void Set(int id, in TrailStep step) => chunks[id >> Shift][id & Mask] = step;

        public void Clear() => Count = 0;

        public void Truncate(int count) => Count = Math.Min(Count, count);
    }

    /// <summary>A search has filled the room its memory limit gives it.</summary>
    internal sealed class ArenaFullException : Exception
    {
        public ArenaFullException() : base("the search's memory limit is reached") { }
        public ArenaFullException(string message) : base(message) { }
        public ArenaFullException(string message, Exception inner) : base(message, inner) { }
    }
}
