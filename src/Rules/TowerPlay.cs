using KVZ.Data;
using KVZ.Tool;
using static KVZ.Tool.GameRules;

namespace KVZ.Rules
{
    /// <summary>
    /// The play loop of the tower on a working copy of a state: the floor controller's operations,
    /// under their own names, on plain numbers instead of views and save files. <see cref="TowerRules"/>
    /// runs one action on it for a state; the route search keeps one and loads its states into it.
    /// Events are written only while <see cref="Tell"/> holds a list.
    /// </summary>
    public sealed class TowerPlay
    {
        // Made on the first path request: most actions need no search.
        private AStar? search;
        private int[,]? map;
        private int step;

        /// <param name="search">A path search to use, whose arrays then serve every request; one of its own otherwise.</param>
        public TowerPlay(TowerTables tables, ITowerCells cells, AStar? search = null)
        {
            Tables = tables;
            Cells = cells;
            this.search = search;
        }

        public TowerTables Tables { get; }
        public ITowerCells Cells { get; }

        // The state being played; the caller loads it and reads it back.
        public HeroStats Hero;
        public int Floor;
        public int Position;
        public int Arrival;
        public int HighestFloor;
        // The visit, field by field, since every step changes some of it.
        public CellSet PathMap;
        public CellSet StepMap;
        public int NeighboursOf = -1;
        public bool ShowingMoves;
        public bool MovesPending;

        public FloorVisit Visit
        {
            get => new(PathMap, StepMap, NeighboursOf, ShowingMoves, MovesPending);
            set => (PathMap, StepMap, NeighboursOf, ShowingMoves, MovesPending) = (value.PathMap, value.StepMap, value.NeighboursOf, value.ShowingMoves, value.MovesPending);
        }

        /// <summary>Where the events go; null plays without them.</summary>
        public List<TowerEvent>? Tell;

        /// <summary>Cells used up since the counters were last reset.</summary>
        public int ClearedCount;
        /// <summary>Whether the stairs up of the top floor were reached since the counters were last reset.</summary>
        public bool ReachedTop;
        /// <summary>The lowest the stamina has been since the counters were last reset.</summary>
        public int LowestStrength;

        public void ResetCounters()
        {
            ClearedCount = 0;
            ReachedTop = false;
            LowestStrength = Hero.Strength;
            step = 0;
        }

        public Point UserPoint => PointOf(Position);

        private static Point PointOf(int index) => new(Row(index), Column(index));

        private bool OnFloor(Point p) => p.x >= 1 && p.x <= Rows && p.y >= 1 && p.y <= Columns;

        private Cell CellAt(int index) => Cells.CellAt(Floor, index);

        private void Say(TowerEvent e) => Tell!.Add(step == 0 ? e : e with { Step = step });

        /// <summary>Plays one action.</summary>
        public void Act(TowerAction action)
        {
            switch (action)
            {
                case TapCell t: OnClickGrid(t.Index, t.Mode); break;
                case TapDirection d: OnClickDirection(d.Rows, d.Columns, d.Mode); break;
                case Purchase p: Buy(p.Good); break;
                case RewardedGold: RewardGold(); break;
                case OpenFloor: InitGirdMapArr(); break;
                case ShowMoves: ShowUserMove(); break;
                default: throw new ArgumentException($"unknown action {action}", nameof(action));
            }
        }

        /// <summary>A tap on the cell with this index.</summary>
        public void OnClickGrid(int gridIndex, MoveMode mode)
        {
            if (!ShowingMoves)
            {
                ShowIndicator();
                return;
            }
            bool onFloor = gridIndex >= 0 && gridIndex < CellCount;
            if (mode == MoveMode.Adjacency)
            {
                if (onFloor && IsListedNeighbour(gridIndex)) MoveGrid(gridIndex);
                else HideIndicator();
                return;
            }
            if (!onFloor)
            {
                if (Tell != null) Say(new Refused(null, TipNoWay));
                return;
            }
            var path = IsCanMoveByShoes(gridIndex);
            if (path != null) MoveByAStarShoes(path);
        }

        /// <summary>A step by a row offset x and a column offset y: a tap on that cell, or off the floor a tap on no cell.</summary>
        public void OnClickDirection(int x, int y, MoveMode mode)
        {
            var target = new Point(Row(Position) + x, Column(Position) + y);
            OnClickGrid(OnFloor(target) ? Index(target.x, target.y) : -1, mode);
        }

        /// <summary>
        /// The path request: the cells to walk to the target, or null when it cannot be reached now (each
        /// refusal with its tip). A reached target stays walkable on the path map until the next build.
        /// </summary>
        public List<Point>? IsCanMoveByShoes(int target)
        {
            if (!MayRequest(target)) return null;
            bool wasWalkable = PathMap.Contains(target);
            PathMap = PathMap.With(target);
            search ??= new AStar();
            var from = UserPoint;
            var to = PointOf(target);
            var node = search.Execute(FillMap(), from.y, from.x, to.y, to.x, 0, false);
            if (node != null) return search.GetPath(node)!;
            if (!wasWalkable) PathMap = PathMap.Without(target);
            if (Tell != null) Say(new Refused(to, TipNoWay));
            return null;
        }

        /// <summary>What the path request asks of its target before it looks for a way: a battle the hero survives, a key, no wall.</summary>
        private bool MayRequest(int target)
        {
            var cell = CellAt(target);
            int tip = cell.Type switch
            {
                EnemyCell => CombatRule.Admission(Hero.Hp, Hero.Attack, Hero.Defend, Tables.Enemy(cell.Id)),
                DoorCell => HasKey(Tables.Door(cell.Id).type) ? 0 : TipNeedKey(Tables.Door(cell.Id).type),
                Wall => TipNoWay,
                _ => 0,
            };
            if (tip == 0) return true;
            if (Tell != null) Say(new Refused(PointOf(target), tip));
            return false;
        }

        private int[,] FillMap()
        {
            map ??= new int[Rows + 2, Columns + 2];
            var open = PathMap;
            for (int i = 0; i <= Rows + 1; i++)
                for (int j = 0; j <= Columns + 1; j++)
                    map[i, j] = i == 0 || j == 0 || i == Rows + 1 || j == Columns + 1 || !open.Contains(Index(i, j)) ? 1 : 0;
            return map;
        }

        /// <summary>The walk: every cell of the path entered in turn, also after a step that left the hero where he was.</summary>
        public void MoveByAStarShoes(List<Point> pointList)
        {
            if (Tell != null) Say(new WalkStarted(pointList));
            foreach (var point in pointList)
            {
                step++;
                MoveGrid(Index(point.x, point.y));
            }
            step = 0;
        }

        /// <summary>
        /// Direction steps in the path mode across <paramref name="distance"/> − 1 plain floor cells and
        /// then onto the target, as the route search plans them: each step a tap on the next cell, which
        /// a floor cell never refuses and which the path map already lets through. Which floor cells they
        /// are only the events would show, so this plays without them. Not for targets that keep the hero
        /// in place, where the cell before them would matter.
        /// </summary>
        public void StepAlongFloor(int target, int distance)
        {
            if (Tell != null) throw new InvalidOperationException("steps without their cells have no events to tell");
            for (int i = 1; i < distance; i++) MoveToFloor(Position);
            if (!MayRequest(target)) return;
            PathMap = PathMap.With(target);
            MoveGrid(target);
        }

        public void MoveGrid(int tempPoint)
        {
            switch (CellAt(tempPoint).Type)
            {
                case FloorCell: MoveToFloor(tempPoint); break;
                case TreasureCell: MoveToTreasure(tempPoint); break;
                case EnemyCell: MoveToEnemy(tempPoint); break;
                case DoorCell: MoveToDoor(tempPoint); break;
                case Merchant: MoveToNpc(tempPoint); break;
                case StairsUp: MoveToNextLevel(tempPoint); break;
                case StairsDown: MoveToPreviousLevel(); break;
            }
        }

        public void MoveToFloor(int tempPoint)
        {
            HideIndicator();
            int from = Position;
            Position = tempPoint;
            if (Tell != null) Say(new Moved(PointOf(from), PointOf(tempPoint)));
            NeighboursOf = tempPoint;
            ShowIndicator();
            Change(HeroStat.Strength, -StepCost);
        }

        public void MoveToTreasure(int tempPoint)
        {
            var treasure = Tables.Treasure(CellAt(tempPoint).Id);
            var gain = TreasureGain.Of(treasure);
            if (gain.Key != 0) Change(KeyStat(gain.Key), 1);
            if (gain.Defend != 0) Change(HeroStat.Defend, gain.Defend);
            if (gain.Attack != 0) Change(HeroStat.Attack, gain.Attack);
            if (gain.Hp != 0) Change(HeroStat.Hp, gain.Hp);
            if (gain.Strength != 0) Change(HeroStat.Strength, gain.Strength);
            if (Tell != null)
            {
                Say(new Took(PointOf(tempPoint), treasure.id, treasure.type));
                Say(new Tip(treasure.id));
            }
            ChangeGirdItem(tempPoint);
            MoveToFloor(tempPoint);
            if (gain.Effect != 0 && Tell != null) Say(new EffectShown(PointOf(tempPoint), gain.Effect));
        }

        public void MoveToEnemy(int tempPoint)
        {
            if (Tell != null) Say(new EnemyMet(PointOf(tempPoint)));
            var cell = CellAt(tempPoint);
            var enemy = Tables.Enemy(cell.Id);
            int refusal = CombatRule.Admission(Hero.Hp, Hero.Attack, Hero.Defend, enemy);
            if (refusal != 0)
            {
                if (Tell != null) Say(new Refused(PointOf(tempPoint), refusal));
                return;
            }
            int loss = CombatRule.Loss(Hero.Attack, Hero.Defend, enemy);
            if (Tell != null)
            {
                Say(new Tip(enemy.id));
                Say(new BattleBegun(PointOf(tempPoint), cell, enemy.id, loss, enemy.gold));
            }
            // The battle's outcome is the state's at once; the battle window only shows it being fought.
            Hero.Hp = Plus(Hero.Hp, -loss);
            Hero.Gold = Plus(Hero.Gold, enemy.gold);
            ChangeGirdItem(tempPoint);
            MoveToFloor(tempPoint);
        }

        public void MoveToDoor(int tempPoint)
        {
            var door = Tables.Door(CellAt(tempPoint).Id);
            if (!HasKey(door.type))
            {
                if (Tell != null) Say(new Refused(PointOf(tempPoint), TipNeedKey(door.type)));
                return;
            }
            if (Tell != null) Say(new Opened(PointOf(tempPoint), door.id, door.type));
            Change(KeyStat(door.type), -1);
            ChangeGirdItem(tempPoint);
            MoveToFloor(tempPoint);
        }

        public void MoveToNpc(int tempPoint)
        {
            if (Tell != null) Say(new StoreOpened(PointOf(tempPoint)));
        }

        public void MoveToNextLevel(int tempPoint)
        {
            int n = Floor;
            if (n == Tables.TopFloor)
            {
                ReachedTop = true;
                if (Tell != null) Say(new TopReached(PointOf(tempPoint)));
                return;
            }
            if (!CanBuildFloor(n + 1)) return;
            ChangeFloor(n + 1, 1);
            Change(HeroStat.Strength, -StairsUpCost);
        }

        public void MoveToPreviousLevel()
        {
            int n = Floor;
            // Below floor 1 there is no floor: the stairs refuse, nothing changes.
            if (!CanBuildFloor(n - 1)) return;
            ChangeFloor(n - 1, -1);
            Change(HeroStat.Strength, -StairsDownCost);
        }

        /// <summary>Whether the stairs can take the hero to this floor: the tower has it, with all its cells.</summary>
        public bool CanBuildFloor(int floor) => Tables.HasFloor(floor) && Cells.IsWhole(floor);

        private void ChangeFloor(int to, int arrival)
        {
            if (Tell != null) Say(new FloorChanged(Floor, to, arrival));
            Floor = to;
            Arrival = arrival;
            if (HighestFloor < to) HighestFloor = to;
            InitGirdMapArr();
        }

        /// <summary>The build: the hero placed by the way he arrived, the path and step maps made from the floor's cells.</summary>
        public void InitGirdMapArr()
        {
            // 1: up the stairs, placed at the floor's start; any other value but 0 (the stairs down
            // write -1) means from above, placed at its end.
            if (Arrival == 1) Position = Tables.StartIndex(Floor);
            else if (Arrival != 0) Position = Tables.EndIndex(Floor);
            Arrival = 0;
            var (pathMap, stepMap) = Cells.Maps(Floor);
            (PathMap, StepMap, NeighboursOf, MovesPending) = (pathMap, stepMap, -1, true);
            if (Tell != null) Say(new FloorBuilt(Floor, UserPoint, pathMap, stepMap));
        }

        /// <summary>What the build starts: a fifth of a second later the indicators show around the hero.</summary>
        public void ShowUserMove()
        {
            (NeighboursOf, MovesPending) = (Position, false);
            ShowIndicator();
        }

        /// <summary>Uses up the cell's content: its hidden content, or plain floor, takes its place. The maps stay as they are.</summary>
        public void ChangeGirdItem(int tempPoint)
        {
            var now = CellAt(tempPoint).Cleared();
            Cells.Replace(Floor, tempPoint, now);
            ClearedCount++;
            if (Tell != null) Say(new Cleared(PointOf(tempPoint), now));
        }

        /// <summary>A purchase: too little gold changes nothing; otherwise the price, then the gain, then the good's message.</summary>
        public void Buy(StoreGood good)
        {
            if (Hero.Gold < good.Price)
            {
                if (Tell != null) Say(new BuyRefused(good));
                return;
            }
            Change(HeroStat.Gold, -good.Price);
            if (Tell != null) Say(new Bought(good));
            if (good.Defend != 0) Change(HeroStat.Defend, good.Defend);
            if (good.Attack != 0) Change(HeroStat.Attack, good.Attack);
            if (good.Strength != 0) Change(HeroStat.Strength, good.Strength);
            if (good.Hp != 0) Change(HeroStat.Hp, good.Hp);
            if (Tell != null) Say(new Tip(good.Message));
        }

        public void RewardGold()
        {
            Change(HeroStat.Gold, StoreGood.AdGold);
            if (Tell != null) Say(new GoldRewarded(StoreGood.AdGold));
        }

        /// <summary>The enterable neighbours of the list's cell, in the order right, left, up, down; empty while it is unset.</summary>
        public List<Point> CanMovePointList() => Visit.CanMovePointList();

        private bool IsListedNeighbour(int index) => Visit.ListsNeighbour(index);

        private void ShowIndicator()
        {
            if (Tell != null) Say(new IndicatorsShown(UserPoint, CanMovePointList()));
            ShowingMoves = true;
        }

        private void HideIndicator()
        {
            if (Tell != null) Say(new IndicatorsHidden(CanMovePointList()));
            ShowingMoves = false;
        }

        private bool HasKey(int type) => Hero.Keys(type) > 0;

        private static HeroStat KeyStat(int type) => type switch
        {
            YellowKey => HeroStat.YellowKey,
            BlueKey => HeroStat.BlueKey,
            _ => HeroStat.RedKey,
        };

        /// <summary>A counter change, stopped at the ends of the number's range as the hero record stops it.</summary>
        private void Change(HeroStat stat, int delta)
        {
            switch (stat)
            {
                case HeroStat.Hp: Hero.Hp = Plus(Hero.Hp, delta); break;
                case HeroStat.Attack: Hero.Attack = Plus(Hero.Attack, delta); break;
                case HeroStat.Defend: Hero.Defend = Plus(Hero.Defend, delta); break;
                case HeroStat.Gold: Hero.Gold = Plus(Hero.Gold, delta); break;
                case HeroStat.Strength:
                    Hero.Strength = Plus(Hero.Strength, delta);
                    if (Hero.Strength < LowestStrength) LowestStrength = Hero.Strength;
                    break;
                case HeroStat.YellowKey: Hero.YellowKeys = Plus(Hero.YellowKeys, delta); break;
                case HeroStat.BlueKey: Hero.GreenKeys = Plus(Hero.GreenKeys, delta); break;
                case HeroStat.RedKey: Hero.RedKeys = Plus(Hero.RedKeys, delta); break;
            }
            if (Tell == null) return;
            Say(new HeroChanged(stat, delta));
            if (stat == HeroStat.Strength && Hero.Strength <= 0) Say(new Exhausted());
        }

        private static int Plus(int value, int delta) => (int)Math.Clamp((long)value + delta, int.MinValue, int.MaxValue);
    }
}
