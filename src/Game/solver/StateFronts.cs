using KVZ.Rules;
namespace KVZ.Solver
{
    /// <summary>
    /// The states kept by the search, in groups of the same floor and used-up cells. Within a group a
    /// state is dropped when another can walk to its cell and, after shopping, be at least as strong.
    /// An open-addressed table of groups whose members are chained through the states themselves;
    /// its arrays are kept from one search, and one layer, to the next.
    /// </summary>
    internal sealed class StateFronts
    {
        private readonly SolverTower tower;
        private NodeArena arena;
        private int[] slots = new int[1024];          // group + 1, 0 when free
        private ulong[] groupKey = new ulong[512];
        private int[] groupFloor = new int[512];
        private int[] groupHead = new int[512];
        private int[] groupSample = new int[512];      // a state whose used-up cells are the group's
        private int[] members = new int[16];
        private int[] apart = new int[16];

        public StateFronts(SolverTower tower, NodeArena arena)
        {
            this.tower = tower;
            this.arena = arena;
        }

        /// <summary>States kept and not dominated.</summary>
        public int Count { get; private set; }

        public int Groups { get; private set; }

        /// <summary>The first state of a group, or -1 when all of it was dropped.</summary>
        public int Head(int group) => groupHead[group];

        public int FloorOf(int group) => groupFloor[group];

        public void Reset(NodeArena states)
        {
            arena = states;
            Array.Clear(slots);
            Groups = 0;
            Count = 0;
        }

        /// <summary>
        /// Offers a state: a new one (existing -1), which is stored in the arena when kept, or one
        /// already in it. Returns its id when kept, -1 when another covers it; marks the states it covers.
        /// </summary>
        public int Offer(in SearchNode node, ReadOnlySpan<ulong> used, int existing = -1)
        {
            int floor = node.Floor, position = node.Position;
            ulong key = node.UsedKey ^ tower.FloorKeys[floor];
            int mask = slots.Length - 1;
            int slot = (int)key & mask;
            int group = -1;
            for (; slots[slot] != 0; slot = (slot + 1) & mask)
            {
                int g = slots[slot] - 1;
                if (groupKey[g] == key && groupFloor[g] == floor && arena.Used(groupSample[g]).SequenceEqual(used))
                {
                    group = g;
                    break;
                }
            }
            if (group < 0)
            {
                int id = existing >= 0 ? existing : arena.Add(node, used);
                arena[id].NextInGroup = -1;
                AddGroup(slot, key, floor, id);
                Count++;
                return id;
            }

            int n = 0;
            bool elsewhere = false;
            for (int m = groupHead[group]; m >= 0; m = arena[m].NextInGroup)
            {
                if (n == members.Length)
                {
                    Array.Resize(ref members, n * 2);
                    Array.Resize(ref apart, n * 2);
                }
                members[n] = m;
                apart[n] = arena[m].Position == position ? 0 : -1;
                elsewhere |= apart[n] < 0;
                n++;
            }
            // The walking distances are needed only when some state stands elsewhere, and mean
            // something only when this state stands on a floor cell; they go by floor cells only.
            if (elsewhere) Distances(node.PathMap & tower.Passable(floor, used), position, n);

            for (int k = 0; k < n; k++)
                if (apart[k] >= 0 && Covers(arena[members[k]], apart[k], node)) return -1;

            int kept = existing >= 0 ? existing : arena.Add(node, used);
            int head = kept, tail = kept, removed = 0;
            for (int k = 0; k < n; k++)
            {
                ref var other = ref arena[members[k]];
                if (apart[k] >= 0 && Covers(node, apart[k], other))
                {
                    other.Dominated = true;
                    removed++;
                    continue;
                }
                arena[tail].NextInGroup = members[k];
                tail = members[k];
            }
            arena[tail].NextInGroup = -1;
            groupHead[group] = head;
            Count += 1 - removed;
            return kept;
        }

        /// <summary>Steps from the cell to each member's, by floor cells only (-1 where they are not connected so).</summary>
        private void Distances(CellSet open, int from, int n)
        {
            if (!open.Contains(from)) return;
            var wanted = CellSet.Empty;
            for (int k = 0; k < n; k++)
                if (apart[k] < 0) wanted = wanted.With(arena[members[k]].Position);
            var reached = CellSet.Of(from);
            var ring = reached;
            for (int d = 1; !ring.IsEmpty && !(wanted & ~reached).IsEmpty; d++)
            {
                ring = ring.Neighbours & open & ~reached;
                reached |= ring;
                if ((ring & wanted).IsEmpty) continue;
                for (int k = 0; k < n; k++)
                    if (apart[k] < 0 && ring.Contains(arena[members[k]].Position)) apart[k] = d;
            }
        }

        /// <summary>
        /// Whether state a, having walked the steps to b's cell, can do all b can: a walk may go wherever
        /// b's path map lets it, and the hero is at least as strong once he has shopped.
        /// </summary>
        private static bool Covers(in SearchNode a, int steps, in SearchNode b)
        {
            if (!(b.PathMap & ~a.PathMap).IsEmpty) return false;
            var hero = a.Hero;
            hero.Strength -= steps;
            return hero.Covers(b.Hero);
        }

        private void AddGroup(int slot, ulong key, int floor, int id)
        {
            if (Groups == groupKey.Length)
            {
                int size = Groups * 2;
                Array.Resize(ref groupKey, size);
                Array.Resize(ref groupFloor, size);
                Array.Resize(ref groupHead, size);
                Array.Resize(ref groupSample, size);
            }
            int g = Groups++;
            groupKey[g] = key;
            groupFloor[g] = floor;
            groupHead[g] = id;
            groupSample[g] = id;
            slots[slot] = g + 1;
            if (Groups * 2 > slots.Length) Rehash();
        }

        private void Rehash()
        {
            slots = new int[slots.Length * 2];
            int mask = slots.Length - 1;
            for (int g = 0; g < Groups; g++)
            {
                int slot = (int)groupKey[g] & mask;
                while (slots[slot] != 0) slot = (slot + 1) & mask;
                slots[slot] = g + 1;
            }
        }
    }
}
