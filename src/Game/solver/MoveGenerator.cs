using KVZ.Data;
using KVZ.Rules;
using KVZ.Tool;
using static KVZ.Tool.GameRules;

namespace KVZ.Solver
{
    /// <summary>
    /// The moves of the route search, played by the tower's rules. A move taps a cell that does
    /// something (a treasure, door, enemy or stairs, or the merchant or an inert cell that opens a way
    /// once reached) and the rules' play loop says what follows. What to tap and what to buy first is
    /// the search's own choice: potions and apples only when a battle or a walk needs them, rubies and
    /// sapphires just before a battle they make cheaper (buying later is never worse, because hit
    /// points and stamina only matter as a limit, and attack and defence only in battle).
    /// Where every way to the target crosses floor cells only, the walk is played without looking for
    /// its way, which only the cells of its events would show; where the hero's walk could cross a cell
    /// that holds something (the merchant, rubble, what a tap uncovered) the tap is played whole, path
    /// search and all. The states one move away are written into buffers kept from one state to the next.
    /// </summary>
    internal sealed class MoveGenerator
    {
        private readonly SolverTower tower;
        private readonly int words;
        private readonly User scratch = new();
        private readonly UsedCells cells;
        private readonly TowerPlay play;
        private SearchNode[] children = new SearchNode[64];
        private ulong[] childUsed;
        private int[] rubyCounts = new int[16];
        private readonly ulong[] parentUsed;
        private readonly CellSet[] rings = new CellSet[CellCount + 1];
        // Steps walked along floor cells before each target the direction steps offered; -1 for none.
        private readonly int[] stepsByFloor = new int[CellCount];
        private SearchNode parent;
        private int parentId;
        // The cells the last offer reached from the hero.
        private CellSet reached;
        // The targets taps were offered for, and the cell the taps being offered go through first (-1 for none).
        private CellSet tapped;
        private int through;

        public MoveGenerator(SolverTower tower)
        {
            this.tower = tower;
            words = tower.Words;
            childUsed = new ulong[children.Length * words];
            parentUsed = new ulong[words];
            cells = new UsedCells(tower, words);
            play = new TowerPlay(tower.Tables, cells);
        }

        public int Count { get; private set; }

        /// <summary>
        /// Whether moves may be taps whose walk crosses what the path map lets through besides floor
        /// (rubble, what a tap uncovered, the merchant once reached), and may tap the merchant or an
        /// inert cell first to walk across it.
        /// </summary>
        public bool Shortcuts { get; set; } = true;

        public ref SearchNode Child(int k) => ref children[k];

        public ReadOnlySpan<ulong> ChildUsed(int k) => new(childUsed, k * words, words);

        /// <summary>The state to start from: the tower's hero on his floor and cell, nothing used up.</summary>
        public SearchNode Start() => new()
        {
            PathMap = tower.StartVisit.PathMap,
            StepMap = tower.StartVisit.StepMap,
            Floor = tower.StartFloor,
            Position = tower.StartPosition,
            Hero = tower.StartHero,
            Parent = -1,
            Target = -1,
            Through = -1,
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
            var plain = tower.Passable(floor, parentUsed);
            var wanted = tower.Active(floor) & ~(node.PathMap & plain);
            var floorCells = node.PathMap & plain;

            // Direction steps along floor cells, ring by ring, into whatever lies next to them.
            Array.Fill(stepsByFloor, -1);
            tapped = CellSet.Empty;
            through = -1;
            Offer(floorCells, wanted, MoveKind.Walk);
            var region = reached;
            // Where a walk could also cross cells that hold something, taps whose walk the game finds,
            // for the targets no floor cells lead to. (A tap's shortcut to a target the steps reach too
            // saves a step or two, and offering both only crowds the beams.)
            var holding = node.PathMap & ~plain & ~CellSet.Of(node.Position);
            if (Shortcuts && !(holding & region.Neighbours).IsEmpty)
            {
                Offer(node.PathMap, wanted, MoveKind.Tap);
                region = reached;
            }
            // The merchant or an inert cell beside the hero's way becomes walkable once a tap reaches
            // it (the hero stays on the cell before): a way to what nothing else leads to, as two taps,
            // one onto it and one on to the target beyond, which may be another such cell.
            var stays = CellSet.Empty;
            if (Shortcuts)
                for (var c = tower.Stays(floor) & ~node.PathMap; !c.IsEmpty; c = c.WithoutFirst)
                    if (SolverTower.KeepsInPlace(tower.Content(floor, c.First, parentUsed).Code)) stays = stays.With(c.First);
            for (var first = stays & region.Neighbours; !first.IsEmpty; first = first.WithoutFirst)
            {
                through = first.First;
                Offer(node.PathMap.With(through), wanted | stays.Without(through), MoveKind.Tap);
                through = -1;
            }
            // The hero may stand on content uncovered under him: he steps off and back on.
            if (!plain.Contains(node.Position) && StepOffCell(node.Position, floorCells) >= 0)
                TryEnter(node.Position, 1, MoveKind.StepOffAndBack);
        }

        /// <summary>Moves into the targets next to the cells walked through, ring by ring from the hero; leaves the cells reached.</summary>
        private void Offer(CellSet walkable, CellSet targets, MoveKind kind)
        {
            int ringCount = 0;
            reached = CellSet.Of(parent.Position);
            for (var ring = reached; !ring.IsEmpty; ring = ring.Neighbours & ~reached & walkable, reached |= ring)
                rings[ringCount++] = ring;
            var offered = CellSet.Empty;
            for (int steps = 0; steps < ringCount; steps++)
            {
                var next = rings[steps].Neighbours & targets & ~offered & ~CellSet.Of(parent.Position);
                offered |= next;
                for (; !next.IsEmpty; next = next.WithoutFirst)
                {
                    int target = next.First;
                    if (kind == MoveKind.Walk) stepsByFloor[target] = steps;
                    else if (stepsByFloor[target] >= 0 || tapped.Contains(target)) continue;
                    else tapped = tapped.With(target);
                    TryEnter(target, steps, kind);
                }
            }
        }

        /// <summary>The floor cell beside the hero's the route steps off onto, -1 when there is none.</summary>
        private static int StepOffCell(int from, CellSet floor)
        {
            foreach (int nb in Neighbours(from))
                if (floor.Contains(nb)) return nb;
            return -1;
        }

        /// <param name="steps">Cells walked before the target.</param>
        private void TryEnter(int target, int steps, MoveKind kind)
        {
            var (code, row) = tower.Content(parent.Floor, target, parentUsed);
            int floor = parent.Floor;
            switch (code)
            {
                case TreasureCell when row >= 0:
                {
                    var gain = tower.Treasures[row];
                    // Food's stamina comes before the step's cost, but the walk to it must be paid first.
                    int need = gain.Strength != 0 ? Math.Max(steps + 1, steps + StepCost + 1 - gain.Strength) : steps + StepCost + 1;
                    Play(target, steps, kind, need);
                    break;
                }
                case DoorCell when row >= 0:
                    if (parent.Hero.Keys(tower.DoorKeys[row]) > 0) Play(target, steps, kind, steps + StepCost + 1);
                    break;
                case EnemyCell when row >= 0:
                    EnterBattle(target, steps, kind, tower.Enemies[row]);
                    break;
                case StairsUp:
                    if (floor == tower.TopFloor) Play(target, steps, kind, steps + 1);
                    else if (tower.Tables.HasFloor(floor + 1)) Play(target, steps, kind, steps + StairsUpCost + 1);
                    break;
                case StairsDown:
                    if (tower.Tables.HasFloor(floor - 1)) Play(target, steps, kind, steps + StairsDownCost + 1);
                    break;
                default:
                    // A second merchant or inert cell behind the first, opened by the same move.
                    if (through >= 0 && SolverTower.KeepsInPlace(code)) Play(target, steps, kind, steps + 1);
                    break;
            }
        }

        private void EnterBattle(int target, int steps, MoveKind kind, Enemy enemy)
        {
            var h = parent.Hero;
            var ruby = StoreGood.Ruby;
            var sapphire = StoreGood.Sapphire;
            var potion = StoreGood.Potion;
            int need = steps + StepCost + 1;
            int apples = HeroPrices.Shortfall(need - h.Strength, StoreGood.Apple.Strength);
            int budget = h.Gold - apples * StoreGood.Apple.Price;
            if (budget < 0) return;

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
                    if (gems + potions * potion.Price <= budget) Play(target, steps, kind, need, r, s, potions);
                    if (CombatRule.EnemyDamage(scratch, enemy) <= 0 || CombatRule.StrikeCount(enemy.hp, scratch.attack - enemy.defend) <= 1)
                        break;
                }
            }
        }

        /// <summary>
        /// Plays the move from the parent by the rules: the purchases, then the tap (or the steps), and
        /// writes the state it leads to when it got anywhere. Apples are bought for the stamina the walk
        /// is thought to need beforehand and, should the rules find it short, for what it lacked.
        /// </summary>
        private void Play(int target, int steps, MoveKind kind, int need, int rubies = 0, int sapphires = 0, int potions = 0)
        {
            int apples = HeroPrices.Shortfall(need - parent.Hero.Strength, StoreGood.Apple.Strength);
            for (int attempt = 0; attempt < 2; attempt++)
            {
                int cost = apples * StoreGood.Apple.Price + rubies * StoreGood.Ruby.Price
                         + sapphires * StoreGood.Sapphire.Price + potions * StoreGood.Potion.Price;
                if (cost > parent.Hero.Gold) return;
                Load();
                Buy(StoreGood.Apple, apples);
                Buy(StoreGood.Ruby, rubies);
                Buy(StoreGood.Sapphire, sapphires);
                Buy(StoreGood.Potion, potions);
                play.ResetCounters();
                switch (kind)
                {
                    case MoveKind.Walk:
                        play.StepAlongFloor(target, steps + 1);
                        break;
                    case MoveKind.Tap:
                        if (through >= 0) play.OnClickGrid(through, MoveMode.Path);
                        play.OnClickGrid(target, MoveMode.Path);
                        break;
                    case MoveKind.StepOffAndBack:
                        play.OnClickGrid(StepOffCell(target, parent.PathMap & tower.Passable(parent.Floor, parentUsed)), MoveMode.Path);
                        play.OnClickGrid(target, MoveMode.Path);
                        break;
                }
                if (play.LowestStrength >= 1)
                {
                    Emit(target, kind, apples, rubies, sapphires, potions);
                    return;
                }
                apples += HeroPrices.Shortfall(1 - play.LowestStrength, StoreGood.Apple.Strength);
            }
        }

        private void Load()
        {
            cells.Load(parentUsed);
            play.Hero = parent.Hero;
            play.Floor = parent.Floor;
            play.Position = parent.Position;
            play.Arrival = 0;
            play.HighestFloor = parent.Floor;
            // Between two moves the hero has stepped, so the indicators show around him.
            (play.PathMap, play.StepMap, play.NeighboursOf, play.ShowingMoves, play.MovesPending) = (parent.PathMap, parent.StepMap, parent.Position, true, false);
        }

        private void Buy(StoreGood good, int count)
        {
            for (int i = 0; i < count; i++) play.Buy(good);
        }

        /// <summary>Writes the state the move led to, unless it changed nothing that matters.</summary>
        private void Emit(int target, MoveKind kind, int apples, int rubies, int sapphires, int potions)
        {
            bool moved = play.ClearedCount > 0 || play.Floor != parent.Floor || play.ReachedTop || play.PathMap != parent.PathMap;
            // A tap whose walk also used up what it crossed is the moves into each of those in turn,
            // which are offered on their own; as one move it would skip a layer of the beams.
            if (!moved || play.ClearedCount > 1) return;
            if (Count == children.Length)
            {
                Array.Resize(ref children, Count * 2);
                Array.Resize(ref childUsed, children.Length * words);
            }
            cells.Used.CopyTo(childUsed.AsSpan(Count * words, words));
            children[Count++] = new SearchNode
            {
                Hero = play.Hero,
                PathMap = play.PathMap,
                StepMap = play.StepMap,
                UsedKey = parent.UsedKey ^ cells.KeyChange,
                Floor = play.Floor,
                Position = play.Position,
                Parent = parentId,
                Target = target,
                Events = parent.Events + play.ClearedCount,
                NextInGroup = -1,
                ChosenIn = -1,
                Kind = kind,
                Through = (short)through,
                Rubies = (short)rubies,
                Sapphires = (short)sapphires,
                Potions = (short)potions,
                Apples = (short)apples,
                IsGoal = play.ReachedTop,
            };
        }

        /// <summary>
        /// The cells the direction buttons step through from a state to its child's target and into it,
        /// by the shortest way through floor cells; used once a route has been found.
        /// </summary>
        public void Walk(in SearchNode from, ReadOnlySpan<ulong> used, in SearchNode to, List<int> path)
        {
            var open = from.PathMap & tower.Passable(from.Floor, used);
            int start = from.Position, target = to.Target;
            if (to.Kind == MoveKind.StepOffAndBack)
            {
                path.Add(StepOffCell(start, open));
                path.Add(start);
                return;
            }
            Span<int> prev = stackalloc int[CellCount];
            Span<int> queue = stackalloc int[CellCount];
            prev.Fill(-2);
            prev[start] = -1;
            queue[0] = start;
            int head = 0, tail = 1;
            while (head < tail)
            {
                int v = queue[head++];
                foreach (int nb in Neighbours(v))
                {
                    if (nb == target)
                    {
                        int first = path.Count;
                        for (int c = v; c != start; c = prev[c]) path.Add(c);
                        path.Reverse(first, path.Count - first);
                        path.Add(target);
                        return;
                    }
                    if (prev[nb] != -2 || !open.Contains(nb)) continue;
                    prev[nb] = v;
                    queue[tail++] = nb;
                }
            }
            throw new InvalidOperationException($"no walk from cell {start} to cell {target} of floor {from.Floor}");
        }
    }
}
