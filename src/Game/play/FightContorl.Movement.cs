using System.Collections;
using KVZ.Data;
using KVZ.Rules;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// The play loop of a floor: a tap or a direction step is an action of the tower's rules, which give
    /// the next state at once; the controller then plays what happened on the views, the sounds, the log
    /// and the progress store, the walk's steps a fifth of a second apart, in the order the rules tell.
    /// </summary>
    public partial class FightContorl
    {
        public const int TipTopFloor = GameRules.TipTopFloor;
        private const float StepSeconds = 0.2f;

        /// <summary>The tower as the rules have it after the last action; the views catch up with it as the walk plays.</summary>
        public TowerState? state;

        /// <summary>A tap on the cell with this index (0–120).</summary>
        public void OnClickGrid(int gridIndex) => Act(new TapCell(gridIndex, Mode()));

        /// <summary>A step by a row offset x and a column offset y, as the direction buttons ask.</summary>
        public void OnClickDirection(int x, int y) => Act(new TapDirection(x, y, Mode()));

        /// <summary>A purchase in the store, on the hero of this floor.</summary>
        public void Buy(StoreGood good) => Act(new Purchase(good));

        /// <summary>The store's rewarded advertisement has paid its gold.</summary>
        public void RewardGold() => Act(new RewardedGold());

        /// <summary>A move of a shared run, played as the player made it.</summary>
        public void Replay(TowerAction action) => Act(action);

        // The movement mode is read at every tap; the game never writes it.
        private static MoveMode Mode() => PlayerPrefs.GetInt(PrefKeys.ISHAVEASTARSHOES, 1) == 1 ? MoveMode.Path : MoveMode.Adjacency;

        private void Act(TowerAction action)
        {
            if (state == null) return;
            UndoHistory.Instance.BeginAction();
            var outcome = TowerRules.Apply(Synced(state), action);
            state = outcome.State;
            RunLog.Current.Note(action);
            // The route is checked for the state the action leads to, while the walk still plays it.
            panelFight?.hints?.Changed(state);
            // A path request leaves its target walkable at once, before the walk has taken a step.
            if (!outcome.Events.Any(e => e is FloorBuilt)) mapArr = state.Visit.PathMapArray();
            var walk = outcome.Events.OfType<WalkStarted>().FirstOrDefault();
            // What the action does at once (an adjacent step, a purchase, the rewarded gold) is one commit.
            using (World.Current.Writes.Commit())
                foreach (var e in outcome.Events)
                    if (e.Step == 0) Present(e);
            if (walk != null) StartCoroutine(MoveByAStarShoes(walk.Path, outcome.Events));
        }

        /// <summary>The tower as the rules have it now, for a search to start from; null before a floor is built.</summary>
        public TowerState? CurrentState() => state == null ? null : Synced(state);

        /// <summary>
        /// The state with the hero the progress store holds, unless a battle is still being shown, whose
        /// outcome the state holds already and the store not yet: whatever changed the hero outside the
        /// rules (a counter set by hand) is what the next action starts from.
        /// </summary>
        private static TowerState Synced(TowerState s)
        {
            if (WindowManager.Instance.Get<Fight>() is { isFight: true }) return s;
            var hero = HeroStats.Of(UserInfo.Instance.GetCurrentUser());
            return hero == s.Hero ? s : s.WithHero(hero);
        }

        // A door refused for want of its key sounds locked; every other refusal sounds as one.
        private static bool IsKeyTip(int tip) =>
            tip == GameRules.TipNeedKey(GameRules.YellowKey) || tip == GameRules.TipNeedKey(GameRules.BlueKey) || tip == GameRules.TipNeedKey(GameRules.RedKey);

        private void Refuse(int tip, string sound)
        {
            panelFight?.UpdateTipText(tip);
            GameAudio.Play(sound);
        }

        /// <summary>The walk: one cell every 0.2 s; the mask stays on until 0.2 s after the last step.</summary>
        public IEnumerator MoveByAStarShoes(IReadOnlyList<Point> pointList, IReadOnlyList<TowerEvent> events)
        {
            var screen = panelFight;
            for (int step = 1; step <= pointList.Count; step++)
            {
                // A floor screen closed in mid-walk (back to the title) takes the walk with it.
                if (screen != null && screen.GetRoot() == null) yield break;
                try { MoveGrid(events, step); }
                catch (Exception e)
                {
                    // One bad step must not leave the mask on for good.
                    Log.Exception(e, "a step of the hero's walk");
                }
                yield return Pause.Seconds(StepSeconds);
            }
            screen?.maskPro?.SetActive(false);
        }

        /// <summary>
        /// Plays one step of a walk: what entering its cell did. Everything it changes (the stamina, the
        /// cell's effect, the cell used up, a battle's record, a floor change) is saved as one commit.
        /// </summary>
        public void MoveGrid(IReadOnlyList<TowerEvent> events, int step)
        {
            using var commit = World.Current.Writes.Commit();
            foreach (var e in events)
                if (e.Step == step) Present(e);
        }

        /// <summary>Shows one thing the rules say happened, as the floor controller has always shown it.</summary>
        private void Present(TowerEvent e)
        {
            switch (e)
            {
                case WalkStarted: panelFight?.maskPro?.SetActive(true); break;
                case IndicatorsShown s: ShowIndicator(s.UserPoint, s.Cells); break;
                case IndicatorsHidden h: HideIndicator(h.Cells); break;
                case Moved m: MoveToFloor(m.To); break;
                case HeroChanged c: Count(c.Stat, c.Delta); break;
                case Tip t: panelFight?.UpdateTipText(t.Id); break;
                case Refused r: Refuse(r.TipId, IsKeyTip(r.TipId) ? SoundClips.DoorLocked : SoundClips.Refusal); break;
                case Took t: MoveToTreasure(t.Kind); break;
                case EffectShown fx:
                    if (gridProDict.TryGetValue(fx.Cell, out var view)) StartCoroutine(view.ShowEffectByID(fx.Effect));
                    break;
                case Opened: MoveToDoor(); break;
                case EnemyMet:
                    // A walk may cross an enemy uncovered on a cell the path map lets through and go on into
                    // another: the first battle is paid for before the second is shown.
                    Fight.SettleRunning();
                    break;
                case BattleBegun b:
                    Records.Instance.Battled();
                    MoveToEnemy(b);
                    break;
                case Cleared c: ChangeGirdItem(c.Cell); break;
                case StoreOpened: MoveToNpc(); break;
                case TopReached:
                    Records.Instance.Finished(PlayerPrefs.GetInt(PrefKeys.CURRENTUSERID, 1), UserInfo.Instance.GetCurrentUser().hp);
                    MoveToNextLevel(null);
                    break;
                case FloorChanged f:
                    Records.Instance.Save(); // with the stairs' commit, so that a crash costs the records one floor at most
                    if (f.Arrival > 0) MoveToNextLevel(f); else MoveToPreviousLevel(f);
                    break;
                case FloorBuilt b when rebuildAtStairs:
                    // The floor screen builds the floor the rules built, and shows it.
                    rebuildAtStairs = false;
                    building = b;
                    try { panelFight?.Init(); }
                    finally { building = null; }
                    break;
                case Bought b:
                    Records.Instance.Spent(b.Good.Price);
                    GameAudio.Play(SoundClips.Purchase);
                    break;
            }
        }

        /// <summary>The hero steps into the cell: his icon moves and his cell goes into the record, saved with the step's stamina.</summary>
        public void MoveToFloor(Point tempPoint)
        {
            if (gridProDict.TryGetValue(userPoint, out var old))
            {
                old.HideIcon();
                old.HideEffect();
            }
            ClearHintMark();
            userPoint = tempPoint;
            if (gridProDict.TryGetValue(userPoint, out var now)) now.ShowIconForUser();
            GameAudio.Play(SoundClips.Step);
            Records.Instance.Stepped();
            // The new cell goes into the record unsaved and reaches the file in the stamina's write, so
            // no start ever finds the step paid for and the hero still on the cell before it.
            var hero = UserInfo.Instance.GetCurrentUser();
            (hero.posX, hero.posY) = (userPoint.x, userPoint.y);
        }

        /// <summary>A counter of the hero changes through the floor screen, which saves it.</summary>
        private void Count(HeroStat stat, int delta)
        {
            var screen = panelFight;
            if (screen == null) return;
            switch (stat)
            {
                case HeroStat.Hp: screen.UpdateHp(delta); break;
                case HeroStat.Attack: screen.UpdateAttack(delta); break;
                case HeroStat.Defend: screen.UpdateDefend(delta); break;
                case HeroStat.Gold: screen.UpdateMoney(delta); break;
                case HeroStat.Strength: screen.UpdateStrength(delta); break;
                case HeroStat.YellowKey: screen.UpdateKeyCount(GameRules.YellowKey, delta); break;
                case HeroStat.BlueKey: screen.UpdateKeyCount(GameRules.BlueKey, delta); break;
                case HeroStat.RedKey: screen.UpdateKeyCount(GameRules.RedKey, delta); break;
            }
        }

        /// <summary>A treasure was taken (its gain came just before): the sound of its kind.</summary>
        public void MoveToTreasure(int kind)
        {
            string? sound = kind switch
            {
                GameRules.YellowKey or GameRules.BlueKey or GameRules.RedKey => SoundClips.Key,
                GameRules.DefenceGem or GameRules.Shield or GameRules.AttackGem or GameRules.Sword => SoundClips.Gem,
                GameRules.HealingPotion or GameRules.Food => SoundClips.Potion,
                _ => null,
            };
            if (sound != null) GameAudio.Play(sound);
        }

        /// <summary>
        /// A battle begins: its window opens on the enemy's cell as it was, and the battle is recorded in
        /// the same commit as the cell saved cleared, so that no start finds the enemy gone unpaid.
        /// </summary>
        public void MoveToEnemy(BattleBegun battle)
        {
            var cell = gridItemDict[battle.Cell];
            var fight = WindowManager.Instance.Open<Fight>(false);
            fight.InitFight(cell);
            fight.outcome = battle;
            fight.pendingBattle = UserInfo.Instance.BeginBattle(checkpointNum, GetIndexByXAndY(battle.Cell.x, battle.Cell.y), cell, battle.Loss, battle.Gold);
            UpdateEnemyCountDict(-battle.EnemyId);
        }

        /// <summary>A door opens with its key, which the next counter change takes.</summary>
        public void MoveToDoor() => GameAudio.Play(SoundClips.DoorOpen);

        public void MoveToNpc()
        {
            var store = WindowManager.Instance.Open<PanelStore>(false);
            store.panelFight = panelFight;
        }

        /// <summary>The stairs up: on the top floor "Stay Tuned!" (no change), elsewhere the floor above.</summary>
        public void MoveToNextLevel(FloorChanged? change)
        {
            if (change == null)
            {
                // A challenge's top says how it went and offers the next one.
                if (PlayedTower.Current.IsChallenge) PanelChallengeEnd.Show();
                else panelFight?.UpdateTipText(TipTopFloor);
                GameAudio.Play(SoundClips.Victory);
                return;
            }
            GameAudio.Play(SoundClips.StairsUp);
            // One write: a crash between a new floor and its way of arrival would place the hero on the
            // new floor at the old one's cell.
            using (PlayerPrefs.Batch())
            {
                PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, change.To);
                PlayerPrefs.SetInt(PrefKeys.ISNEXTLEVEL, change.Arrival);
                if (PlayerPrefs.GetInt(PrefKeys.MAXCHECKPOINT, 1) < change.To) PlayerPrefs.SetInt(PrefKeys.MAXCHECKPOINT, change.To);
            }
            rebuildAtStairs = true;
        }

        /// <summary>The stairs down: the floor below.</summary>
        public void MoveToPreviousLevel(FloorChanged change)
        {
            GameAudio.Play(SoundClips.StairsDown);
            using (PlayerPrefs.Batch())
            {
                PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, change.To);
                PlayerPrefs.SetInt(PrefKeys.ISNEXTLEVEL, change.Arrival);
            }
            rebuildAtStairs = true;
        }

        // The build the rules made at the stairs, for the floor screen's rebuild to take as it is.
        private FloorBuilt? building;

        // Set by the stairs until the floor screen has rebuilt the floor, which the next event (the
        // rules' build) starts.
        private bool rebuildAtStairs;

        public void SetCanMovePointListByUserPoint(int posX, int posY)
        {
            var visit = state?.Visit ?? default;
            canMovePointList = (visit with { NeighboursOf = GetIndexByXAndY(posX, posY) }).CanMovePointList();
        }

        /// <summary>The indicators of these cells show, each pointing away from the hero's cell.</summary>
        public void ShowIndicator(Point _userPoint, IReadOnlyList<Point> cells)
        {
            canMovePointList = cells.ToList();
            foreach (var p in canMovePointList)
            {
                int code = (_userPoint.x - p.x) switch
                {
                    1 => 0,
                    -1 => 2,
                    _ => _userPoint.y - p.y == 1 ? 1 : 3,
                };
                if (gridProDict.TryGetValue(p, out var view)) view.ShowIndicator(code);
            }
            isShowUserMove = true;
        }

        public void HideIndicator(IReadOnlyList<Point> cells)
        {
            foreach (var p in cells)
                if (gridProDict.TryGetValue(p, out var view)) view.HideIndicator();
            isShowUserMove = false;
        }

        /// <summary>Shows the move indicators around the hero 0.2 s after a floor build.</summary>
        public IEnumerator ShowUserMove()
        {
            yield return new WaitForSeconds(StepSeconds);
            if (state == null) yield break;
            var outcome = TowerRules.Apply(state, new ShowMoves());
            state = outcome.State;
            RunLog.Current.Note(new ShowMoves());
            foreach (var e in outcome.Events) Present(e);
        }
    }
}
