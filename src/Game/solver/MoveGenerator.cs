using KVZ.Rules;
using KVZ.Data;
using KVZ.Tool;
using static KVZ.Tool.GameRules;

namespace KVZ.Solver
{
    /// <summary>
    /// The moves of the route search. A move walks the shortest way through floor cells to a cell
    /// that does something (a treasure, door, enemy or stairs) and enters it. Potions and apples are
    /// bought only when a battle or a walk needs them, rubies and sapphires just before a battle they
    /// make cheaper: buying later is never worse, because hit points and stamina only matter as a
    /// limit, and attack and defence only in battle. The states one move away are written into
    /// buffers that are kept from one state to the next.
    /// </summary>
    internal sealed class MoveGenerator
    {
        private readonly SolverTower tower;
        private readonly int words;
        private readonly User scratch = new();
        private SearchNode[] children = new SearchNode[64];
        private ulong[] childUsed;
        private int[] rubyCounts = new int[16];
        private readonly ulong[] parentUsed;
        private SearchNode parent;
        private int parentId;

        public MoveGenerator(SolverTower tower)
        {
            this.tower = tower;
            words = tower.Words;
            childUsed = new ulong[children.Length * words];
            parentUsed = new ulong[words];
        }

        public int Count { get; private set; }

        public ref SearchNode Child(int k) => ref children[k];

        public ReadOnlySpan<ulong> ChildUsed(int k) => new(childUsed, k * words, words);

        /// <summary>The state to start from: the tower's hero on his floor and cell, nothing used up.</summary>
        public SearchNode Start() => new()
        {
            Open = tower.Passable(tower.StartFloor, new ulong[words]),
            Floor = tower.StartFloor,
            Position = tower.StartPosition,
            Hero = tower.StartHero,
            Parent = -1,
            Target = -1,
            NextInGroup = -1,
            ChosenIn = -1,
        };

        /// <summary>Writes every state one move away from the state (whose id in the trail is given) into the buffers.</summary>
        public void Expand(in SearchNode node, ReadOnlySpan<ulong> used, int id)
        {
            Count = 0;
            parent = node;
            parentId = id;
            used.CopyTo(parentUsed);
            int floor = node.Floor;
            var open = node.Open;
            var active = tower.Active(floor);
            var reached = CellSet.Of(node.Position);
            var ring = reached;
            var offered = CellSet.Empty;
            // Ring by ring: the cells next to the ring walked in `steps` steps are entered from it.
            for (int steps = 0; !ring.IsEmpty; steps++)
            {
                var around = ring.Neighbours & ~reached;
                var targets = around & ~open & active & ~offered;
                offered |= targets;
                for (; !targets.IsEmpty; targets = targets.WithoutFirst) TryEnter(targets.First, steps);
                ring = around & open;
                reached |= ring;
            }
            // The hero may stand on content uncovered under him: he steps off and back on.
            if (!open.Contains(node.Position) && !(CellSet.Of(node.Position).Neighbours & open).IsEmpty)
                TryEnter(node.Position, 1);
        }

        private void TryEnter(int target, int steps)
        {
            var (code, row) = tower.Content(parent.Floor, target, parentUsed);
            int floor = parent.Floor;
            switch (code)
            {
                case TreasureCell when row >= 0:
                    EnterTreasure(target, steps, tower.Treasures[row]);
                    break;
                case DoorCell when row >= 0:
                {
                    int key = tower.DoorKeys[row];
                    if (parent.Hero.Keys(key) <= 0) return;
                    var h = parent.Hero;
                    h.AddKey(key, -1);
                    Emit(floor, target, Clearing(target), h, target, steps + StepCost + 1, steps + StepCost);
                    break;
                }
                case EnemyCell when row >= 0:
                    EnterBattle(target, steps, tower.Enemies[row]);
                    break;
                case StairsUp:
                    if (floor == tower.TopFloor)
                        Emit(floor, target, -1, parent.Hero, target, steps + 1, steps, goal: true);
                    else if (floor < tower.FloorCount)
                        Emit(floor + 1, tower.StartIndex(floor + 1), -1, parent.Hero, target, steps + StairsUpCost + 1, steps + StairsUpCost);
                    break;
                case StairsDown:
                    if (floor > 1)
                        Emit(floor - 1, tower.EndIndex(floor - 1), -1, parent.Hero, target, steps + StairsDownCost + 1, steps + StairsDownCost);
                    break;
            }
        }

        private int Clearing(int target) => tower.ClearingBit(parent.Floor, target, parentUsed);

        private void EnterTreasure(int target, int steps, TreasureGain gain)
        {
            var h = parent.Hero;
            int need = steps + StepCost + 1;
            h.AddKey(gain.Key, 1);
            h.Hp += gain.Hp;
            h.Attack += gain.Attack;
            h.Defend += gain.Defend;
            if (gain.Strength != 0)
            {
                h.Strength += gain.Strength;
                // The food's stamina is already in h; the need is the stamina before it.
                need = Math.Max(steps + 1, steps + StepCost + 1 - gain.Strength);
            }
            Emit(parent.Floor, target, Clearing(target), h, target, need, steps + StepCost);
        }

        private void EnterBattle(int target, int steps, Enemy enemy)
        {
            var h = parent.Hero;
            var ruby = StoreGood.Ruby;
            var sapphire = StoreGood.Sapphire;
            var potion = StoreGood.Potion;
            int apples = HeroPrices.Shortfall(steps + StepCost + 1 - h.Strength, StoreGood.Apple.Strength);
            int budget = h.Gold - apples * StoreGood.Apple.Price;
            if (budget < 0) return;
            int bit = Clearing(target);

            // Rubies only where they cut the number of strikes; each sapphire cuts every enemy strike.
            int counts = 0;
            int lastStrikes = int.MaxValue;
            int firstRuby = HeroPrices.Shortfall(enemy.defend + 1 - h.Attack, ruby.Attack);
            for (int r = firstRuby; r * ruby.Price <= budget; r++)
            {
                int strikes = CombatRule.StrikeCount(enemy.hp, h.Attack + r * ruby.Attack - enemy.defend);
                if (strikes < lastStrikes)
                {
                    if (counts == rubyCounts.Length) Array.Resize(ref rubyCounts, counts * 2);
                    rubyCounts[counts++] = r;
                    lastStrikes = strikes;
                }
                if (strikes <= 1) break;
            }
            for (int k = 0; k < counts; k++)
            {
                int r = rubyCounts[k];
                for (int s = 0; r * ruby.Price + s * sapphire.Price <= budget; s++)
                {
                    int gems = r * ruby.Price + s * sapphire.Price;
                    scratch.hp = h.Hp;
                    scratch.attack = h.Attack + r * ruby.Attack;
                    scratch.defend = h.Defend + s * sapphire.Defend;
                    int potions = 0;
                    while (gems + potions * potion.Price <= budget && CombatRule.Admission(scratch, enemy) == CombatRule.TipHpTooLow)
                    {
                        potions++;
                        scratch.hp += potion.Hp;
                    }
                    int cost = gems + potions * potion.Price;
                    if (cost <= budget)
                    {
                        var next = h;
                        next.Attack = scratch.attack;
                        next.Defend = scratch.defend;
                        next.Hp = scratch.hp - CombatRule.Loss(scratch, enemy);
                        next.Gold = h.Gold - cost + enemy.gold;
                        Emit(parent.Floor, target, bit, next, target, steps + StepCost + 1, steps + StepCost, r, s, potions);
                    }
                    if (CombatRule.EnemyDamage(scratch, enemy) <= 0 || CombatRule.StrikeCount(enemy.hp, scratch.attack - enemy.defend) <= 1)
                        break;
                }
            }
        }

        /// <summary>
        /// Writes the state after a move: buys the apples the move needs and pays its stamina. need is
        /// the stamina the move needs beforehand, spend what it costs; bit is the cell it uses up (-1 for none).
        /// </summary>
        private void Emit(int floor, int position, int bit, HeroStats h, int target, int need, int spend,
                          int rubies = 0, int sapphires = 0, int potions = 0, bool goal = false)
        {
            var apple = StoreGood.Apple;
            int apples = HeroPrices.Shortfall(need - parent.Hero.Strength, apple.Strength);
            if (parent.Hero.Gold - rubies * StoreGood.Ruby.Price - sapphires * StoreGood.Sapphire.Price
                - potions * StoreGood.Potion.Price - apples * apple.Price < 0) return;
            h.Gold -= apples * apple.Price;
            h.Strength += apples * apple.Strength - spend;

            if (Count == children.Length)
            {
                Array.Resize(ref children, Count * 2);
                Array.Resize(ref childUsed, children.Length * words);
            }
            var used = childUsed.AsSpan(Count * words, words);
            parentUsed.CopyTo(used);
            if (bit >= 0) used[bit >> 6] |= 1UL << (bit & 63);
            // Only the cell used up can have become walkable; another floor is looked at afresh.
            var open = floor != parent.Floor ? tower.Passable(floor, used)
                : bit >= 0 && tower.Content(floor, position, used).Code == FloorCell ? parent.Open.With(position)
                : parent.Open;
            children[Count++] = new SearchNode
            {
                Hero = h,
                Open = open,
                UsedKey = bit < 0 ? parent.UsedKey : parent.UsedKey ^ tower.BitKeys[bit],
                Floor = floor,
                Position = position,
                Parent = parentId,
                Target = target,
                Events = bit < 0 ? parent.Events : parent.Events + 1,
                NextInGroup = -1,
                ChosenIn = -1,
                Rubies = (short)rubies,
                Sapphires = (short)sapphires,
                Potions = (short)potions,
                Apples = (short)apples,
                IsGoal = goal,
            };
        }

        /// <summary>
        /// The cells walked from one cell to the approach of a target and into it, by the shortest way
        /// through floor cells; used once a route has been found.
        /// </summary>
        public void Walk(int floor, ReadOnlySpan<ulong> used, int from, int target, List<int> path)
        {
            var open = tower.Passable(floor, used);
            if (target == from)
            {
                // Stepping off the hero's own cell and back on: any floor neighbour will do.
                foreach (int nb in Neighbours(from))
                    if (open.Contains(nb))
                    {
                        path.Add(nb);
                        path.Add(from);
                        return;
                    }
                throw new InvalidOperationException($"cell {from} of floor {floor} has no floor cell beside it");
            }
            Span<int> prev = stackalloc int[CellCount];
            Span<int> queue = stackalloc int[CellCount];
            prev.Fill(-2);
            prev[from] = -1;
            queue[0] = from;
            int head = 0, tail = 1;
            while (head < tail)
            {
                int v = queue[head++];
                foreach (int nb in Neighbours(v))
                {
                    if (nb == target)
                    {
                        int start = path.Count;
                        for (int c = v; c != from; c = prev[c]) path.Add(c);
                        path.Reverse(start, path.Count - start);
                        path.Add(target);
                        return;
                    }
                    if (prev[nb] != -2 || !open.Contains(nb)) continue;
                    prev[nb] = v;
                    queue[tail++] = nb;
                }
            }
            throw new InvalidOperationException($"no walk from cell {from} to cell {target} of floor {floor}");
        }
    }
}
