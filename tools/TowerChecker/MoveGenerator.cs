using KVZ.Data;
using KVZ.Tool;
using static KVZ.Tool.GameRules;

namespace TowerChecker
{
    /// <summary>
    /// The moves of the route search. A move walks the shortest way through floor cells to a cell
    /// that does something (a treasure, door, enemy or stairs) and enters it. Potions and apples are
    /// bought only when a battle or a walk needs them, rubies and sapphires just before a battle they
    /// make cheaper: buying later is never worse, because hit points and stamina only matter as a
    /// limit, and attack and defence only in battle.
    /// </summary>
    public sealed class MoveGenerator
    {
        private readonly SearchModel model;
        private readonly User scratch = new();
        private readonly int[] dist = new int[CellCount];
        private readonly int[] prev = new int[CellCount];
        private readonly int[] order = new int[CellCount];
        private readonly bool[] seen = new bool[CellCount];
        private readonly int[] distanceQueue = new int[CellCount];
        private Action<SearchNode> sink = _ => { };

        public MoveGenerator(SearchModel model) => this.model = model;

        public SearchModel Model => model;

        /// <summary>The new game: floor 1, the configuration's hero on his starting cell.</summary>
        public SearchNode Start()
        {
            var hero = model.Config.Hero;
            return new SearchNode
            {
                Floor = 1,
                Position = Index(hero.posX, hero.posY),
                Used = new ulong[model.Words],
                Hero = new HeroStats
                {
                    Hp = hero.hp, Attack = hero.attack, Defend = hero.defend, Gold = hero.money, Strength = hero.strength,
                    YellowKeys = hero.yellowKey, GreenKeys = hero.blueKey, RedKeys = hero.redKey,
                },
            };
        }

        /// <summary>Whether the cell is a floor cell now, one the hero walks through.</summary>
        public bool Passable(int floor, int index, ulong[] used) => model.Content(floor, index, used).Type == FloorCell;

        /// <summary>
        /// Steps from the state's cell to every floor cell it can walk to (-1 where it cannot), into
        /// the given array. Safe to call while a state is being expanded.
        /// </summary>
        public void Distances(SearchNode n, int[] into)
        {
            Array.Fill(into, -1);
            into[n.Position] = 0;
            var queue = distanceQueue;
            queue[0] = n.Position;
            int head = 0, tail = 1;
            while (head < tail)
            {
                int v = queue[head++];
                foreach (int nb in Neighbours(v))
                {
                    if (into[nb] >= 0 || !Passable(n.Floor, nb, n.Used)) continue;
                    into[nb] = into[v] + 1;
                    queue[tail++] = nb;
                }
            }
        }

        /// <summary>Breadth-first walk through floor cells from the hero's cell; returns how many cells were reached.</summary>
        private int Walk(int floor, int from, ulong[] used)
        {
            Array.Fill(dist, -1);
            dist[from] = 0;
            prev[from] = -1;
            order[0] = from;
            int head = 0, tail = 1;
            while (head < tail)
            {
                int v = order[head++];
                foreach (int nb in Neighbours(v))
                {
                    if (dist[nb] >= 0 || model.Content(floor, nb, used).Type != FloorCell) continue;
                    dist[nb] = dist[v] + 1;
                    prev[nb] = v;
                    order[tail++] = nb;
                }
            }
            return tail;
        }

        /// <summary>Offers every state one move away from n to the sink.</summary>
        public void Expand(SearchNode n, Action<SearchNode> sink)
        {
            this.sink = sink;
            int reached = Walk(n.Floor, n.Position, n.Used);
            Array.Clear(seen);
            for (int k = 0; k < reached; k++)
            {
                int v = order[k];
                foreach (int t in Neighbours(v))
                {
                    if (dist[t] >= 0 || seen[t]) continue;
                    seen[t] = true;
                    TryEnter(n, t, v, dist[v]);
                }
            }
            // The hero may stand on content uncovered under him: he steps off and back on.
            if (model.Content(n.Floor, n.Position, n.Used).Type != FloorCell)
                foreach (int v in Neighbours(n.Position))
                    if (dist[v] == 1) { TryEnter(n, n.Position, v, 1); break; }
        }

        private void TryEnter(SearchNode n, int target, int approach, int steps)
        {
            var (type, id) = model.Content(n.Floor, target, n.Used);
            var cfg = model.Config;
            switch (type)
            {
                case TreasureCell: EnterTreasure(n, target, approach, steps, cfg.Treasures[id]); break;
                case DoorCell:
                {
                    int key = cfg.Doors[id].type;
                    if (n.Hero.Keys(key) <= 0) return;
                    var h = n.Hero;
                    h.AddKey(key, -1);
                    Step(n, n.Floor, target, model.Cleared(n.Floor, target, n.Used), h, target, approach, steps + 2, steps + StepCost);
                    break;
                }
                case EnemyCell: EnterBattle(n, target, approach, steps, cfg.Enemies[id]); break;
                case StairsUp:
                    if (n.Floor == model.TopFloor)
                        Step(n, n.Floor, target, n.Used, n.Hero, target, approach, steps + 1, steps, goal: true);
                    else if (n.Floor < model.FloorCount)
                        Step(n, n.Floor + 1, model.StartIndex(n.Floor + 1), n.Used, n.Hero, target, approach,
                             steps + StairsUpCost + 1, steps + StairsUpCost);
                    break;
                case StairsDown:
                    if (n.Floor > 1)
                        Step(n, n.Floor - 1, model.EndIndex(n.Floor - 1), n.Used, n.Hero, target, approach,
                             steps + StairsDownCost + 1, steps + StairsDownCost);
                    break;
            }
        }

        private void EnterTreasure(SearchNode n, int target, int approach, int steps, Treasure t)
        {
            var h = n.Hero;
            int need = steps + 2;
            var gain = TreasureGain.Of(t);
            h.AddKey(gain.Key, 1);
            h.Hp += gain.Hp;
            h.Attack += gain.Attack;
            h.Defend += gain.Defend;
            if (gain.Strength != 0)
            {
                h.Strength += gain.Strength;
                need = Math.Max(steps + 1, steps + 2 - gain.Strength);
            }
            // The food's stamina is already in h; the need is the stamina before it.
            Step(n, n.Floor, target, model.Cleared(n.Floor, target, n.Used), h, target, approach, need, steps + StepCost);
        }

        private void EnterBattle(SearchNode n, int target, int approach, int steps, Enemy enemy)
        {
            var h = n.Hero;
            int apples = HeroStats.Shortfall(steps + 2 - h.Strength, StoreGood.Apple.Strength);
            int budget = h.Gold - apples * StoreGood.Apple.Price;
            if (budget < 0) return;
            var used = model.Cleared(n.Floor, target, n.Used);
            int gem = StoreGood.Ruby.Price;

            // Rubies only where they cut the number of strikes; each sapphire cuts every enemy strike.
            var rubyCounts = new List<int>();
            int lastStrikes = int.MaxValue;
            int firstRuby = HeroStats.Shortfall(enemy.defend + 1 - h.Attack, StoreGood.Ruby.Attack);
            for (int r = firstRuby; r * gem <= budget; r++)
            {
                int strikes = CombatRule.StrikeCount(enemy.hp, h.Attack + r * StoreGood.Ruby.Attack - enemy.defend);
                if (strikes < lastStrikes) { rubyCounts.Add(r); lastStrikes = strikes; }
                if (strikes <= 1) break;
            }
            foreach (int r in rubyCounts)
            {
                for (int s = 0; (r + s) * gem <= budget; s++)
                {
                    scratch.hp = h.Hp;
                    scratch.attack = h.Attack + r * StoreGood.Ruby.Attack;
                    scratch.defend = h.Defend + s * StoreGood.Sapphire.Defend;
                    int potions = 0;
                    while (CombatRule.Admission(scratch, enemy) == CombatRule.TipHpTooLow)
                    {
                        potions++;
                        scratch.hp += StoreGood.Potion.Hp;
                    }
                    int loss = CombatRule.Loss(scratch, enemy);
                    int cost = (r + s) * gem + potions * StoreGood.Potion.Price;
                    if (cost <= budget)
                    {
                        var next = h;
                        next.Attack = scratch.attack;
                        next.Defend = scratch.defend;
                        next.Hp = scratch.hp - loss;
                        next.Gold = h.Gold - cost + enemy.gold;
                        Step(n, n.Floor, target, used, next, target, approach, steps + 2, steps + StepCost, r, s, potions);
                    }
                    if (CombatRule.EnemyDamage(scratch, enemy) <= 0 || CombatRule.StrikeCount(enemy.hp, scratch.attack - enemy.defend) <= 1)
                        break;
                }
            }
        }

        /// <summary>
        /// Makes the state after a move: buys the apples the move needs, pays its stamina and offers
        /// the state. need is the stamina the move needs beforehand, spend what it costs.
        /// </summary>
        private void Step(SearchNode n, int floor, int position, ulong[] used, HeroStats h, int target, int approach,
                          int need, int spend, int rubies = 0, int sapphires = 0, int potions = 0, bool goal = false)
        {
            int apples = HeroStats.Shortfall(need - n.Hero.Strength, StoreGood.Apple.Strength);
            if (n.Hero.Gold - rubies * StoreGood.Ruby.Price - sapphires * StoreGood.Sapphire.Price
                - potions * StoreGood.Potion.Price - apples * StoreGood.Apple.Price < 0) return;
            h.Gold -= apples * StoreGood.Apple.Price;
            h.Strength += apples * StoreGood.Apple.Strength - spend;
            sink(new SearchNode
            {
                Floor = floor,
                Position = position,
                Used = used,
                Hero = h,
                Parent = n,
                Target = target,
                Approach = approach,
                Rubies = rubies,
                Sapphires = sapphires,
                Potions = potions,
                Apples = apples,
                Events = used == n.Used ? n.Events : n.Events + 1,
                IsGoal = goal,
            });
        }

        /// <summary>Turns the chain of states into single steps and purchases, as the game's buttons make them.</summary>
        public List<RouteMove> BuildRoute(SearchNode goal)
        {
            var chain = new List<SearchNode>();
            for (var n = goal; n.Parent != null; n = n.Parent) chain.Add(n);
            chain.Reverse();
            var route = new List<RouteMove>();
            foreach (var c in chain)
            {
                var p = c.Parent!;
                for (int i = 0; i < c.Apples; i++) route.Add(new BuyMove(p.Floor, StoreGood.Apple));
                for (int i = 0; i < c.Rubies; i++) route.Add(new BuyMove(p.Floor, StoreGood.Ruby));
                for (int i = 0; i < c.Sapphires; i++) route.Add(new BuyMove(p.Floor, StoreGood.Sapphire));
                for (int i = 0; i < c.Potions; i++) route.Add(new BuyMove(p.Floor, StoreGood.Potion));
                Walk(p.Floor, p.Position, p.Used);
                var path = new List<int>();
                if (c.Approach != p.Position)
                    for (int v = c.Approach; v != p.Position; v = prev[v]) path.Add(v);
                path.Reverse();
                path.Add(c.Target);
                foreach (int cell in path) route.Add(new StepMove(p.Floor, Row(cell), Column(cell)));
            }
            return route;
        }
    }
}
