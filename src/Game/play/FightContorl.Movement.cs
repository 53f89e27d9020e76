using System.Collections;
using KVZ.Data;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>The play loop of a floor: taps, direction steps, walks and what each entered cell does.</summary>
    public partial class FightContorl
    {
        public const int TipTopFloor = 4000;
        private const float StepSeconds = 0.2f;

        /// <summary>A tap on the cell with this index (0–120).</summary>
        public void OnClickGrid(int gridIndex)
        {
            bool pathMode = PlayerPrefs.GetInt(PrefKeys.ISHAVEASTARSHOES, 1) == 1;
            if (!isShowUserMove)
            {
                ShowIndicator(userPoint);
                return;
            }
            bool onFloor = gridIndex >= 0 && gridIndex < RowNum * ColumnNum;
            if (!pathMode)
            {
                if (onFloor && canMovePointList.Contains(GetXAndYByIndex(gridIndex))) MoveGrid(GetXAndYByIndex(gridIndex));
                else HideIndicator();
                return;
            }
            if (!onFloor)
            {
                Refuse(TipMessages.NOWAY, SoundClips.Refusal);
                return;
            }
            var node = IsCanMoveByShoes(GetXAndYByIndex(gridIndex));
            if (node == null) return;
            panelFight?.maskPro?.SetActive(true);
            StartCoroutine(MoveByAStarShoes(Singleton<AStar>.Instance.GetPath(node) ?? new List<Point>()));
        }

        /// <summary>A step by a row offset x and a column offset y, as the direction buttons ask.</summary>
        public void OnClickDirection(int x, int y)
        {
            int row = userPoint.x + x, column = userPoint.y + y;
            bool onFloor = row >= 1 && row <= RowNum && column >= 1 && column <= ColumnNum;
            // Off the floor it is a tap on a cell that cannot be entered.
            OnClickGrid(onFloor ? GetIndexByXAndY(row, column) : -1);
        }

        /// <summary>
        /// The path request: the search's target node, or null when the cell cannot be reached now. Each
        /// refusal says why in the log, once.
        /// </summary>
        public ANode? IsCanMoveByShoes(Point _tempPoint)
        {
            var item = gridItemDict[_tempPoint];
            switch (item.type)
            {
                case GameRules.EnemyCell:
                    int refusal = CombatRule.Admission(UserInfo.Instance.GetCurrentUser(), ConfigData.Instance.GetOneEnemyByID(item.id));
                    if (refusal != 0)
                    {
                        Refuse(refusal, SoundClips.Refusal);
                        return null;
                    }
                    break;
                case GameRules.DoorCell:
                    if (!IsDoorOpenable(ConfigData.Instance.GetOneDoorByID(item.id))) return null;
                    break;
                case GameRules.Wall:
                    Refuse(TipMessages.NOWAY, SoundClips.Refusal);
                    return null;
            }
            int remembered = mapArr[_tempPoint.x, _tempPoint.y];
            mapArr[_tempPoint.x, _tempPoint.y] = 0;
            var node = Singleton<AStar>.Instance.Execute(mapArr, userPoint.y, userPoint.x, _tempPoint.y, _tempPoint.x, 0, false);
            if (node != null) return node;
            mapArr[_tempPoint.x, _tempPoint.y] = remembered;
            Refuse(TipMessages.NOWAY, SoundClips.Refusal);
            return null;
        }

        /// <summary>Whether the hero holds the door's key; when he does not, the log names the key.</summary>
        private bool IsDoorOpenable(Door door)
        {
            if (panelFight == null) return false;
            if (panelFight.CanOpenDoor(door.type)) return true;
            Refuse(TipMessages.NeedKey(door.type), SoundClips.DoorLocked);
            return false;
        }

        private void Refuse(int tip, string sound)
        {
            panelFight?.UpdateTipText(tip);
            GameAudio.Play(sound);
        }

        /// <summary>The walk: one cell every 0.2 s; the mask stays on until 0.2 s after the last step.</summary>
        public IEnumerator MoveByAStarShoes(List<Point> pointList)
        {
            var screen = panelFight;
            foreach (var point in pointList)
            {
                // A floor screen closed in mid-walk (back to the title) takes the walk with it.
                if (screen != null && screen.GetRoot() == null) yield break;
                try { MoveGrid(point); }
                catch (Exception e)
                {
                    // One bad step must not leave the mask on for good.
                    Log.Exception(e, "a step of the hero's walk");
                }
                yield return Pause.Seconds(StepSeconds);
            }
            screen?.maskPro?.SetActive(false);
        }

        public void MoveGrid(Point _tempPoint)
        {
            switch (gridItemDict[_tempPoint].type)
            {
                case GameRules.FloorCell: MoveToFloor(_tempPoint); break;
                case GameRules.TreasureCell: MoveToTreasure(_tempPoint); break;
                case GameRules.EnemyCell: MoveToEnemy(_tempPoint); break;
                case GameRules.DoorCell: MoveToDoor(_tempPoint); break;
                case GameRules.Merchant: MoveToNpc(); break;
                case GameRules.StairsUp: MoveToNextLevel(); break;
                case GameRules.StairsDown: MoveToPreviousLevel(); break;
            }
        }

        public void MoveToFloor(Point tempPoint)
        {
            if (gridProDict.TryGetValue(userPoint, out var old))
            {
                old.HideIcon();
                old.HideEffect();
            }
            HideIndicator();
            ClearHintMark();
            userPoint = tempPoint;
            if (gridProDict.TryGetValue(userPoint, out var now)) now.ShowIconForUser();
            SetCanMovePointListByUserPoint(userPoint.x, userPoint.y);
            ShowIndicator(userPoint);
            GameAudio.Play(SoundClips.Step);
            // The new cell goes into the record unsaved and reaches the file in the stamina's write, so
            // no start ever finds the step paid for and the hero still on the cell before it.
            var hero = UserInfo.Instance.GetCurrentUser();
            (hero.posX, hero.posY) = (userPoint.x, userPoint.y);
            panelFight?.UpdateStrength(-GameRules.StepCost);
        }

        public void MoveToTreasure(Point tempPoint)
        {
            var treasure = ConfigData.Instance.GetOneTreasureByID(gridItemDict[tempPoint].id);
            int effect = 0;
            string? sound = null;
            var screen = panelFight!;
            switch (treasure.type)
            {
                case GameRules.YellowKey:
                case GameRules.BlueKey:
                case GameRules.RedKey:
                    screen.UpdateKeyCount(treasure.type, 1);
                    sound = SoundClips.Key;
                    break;
                case GameRules.DefenceGem:
                case GameRules.Shield:
                    screen.UpdateDefend(treasure.defend);
                    effect = 11;
                    sound = SoundClips.Gem;
                    break;
                case GameRules.AttackGem:
                case GameRules.Sword:
                    screen.UpdateAttack(treasure.attack);
                    effect = 12;
                    sound = SoundClips.Gem;
                    break;
                case GameRules.HealingPotion:
                    screen.UpdateHp(treasure.hp);
                    effect = 14;
                    sound = SoundClips.Potion;
                    break;
                case GameRules.Food:
                    screen.UpdateStrength(treasure.strength);
                    effect = 13;
                    sound = SoundClips.Potion;
                    break;
            }
            if (sound != null) GameAudio.Play(sound);
            screen.UpdateTipText(treasure.id);
            ChangeGirdItem(tempPoint);
            MoveToFloor(tempPoint);
            if (effect != 0 && gridProDict.TryGetValue(userPoint, out var view))
                StartCoroutine(view.ShowEffectByID(effect));
        }

        public void MoveToEnemy(Point tempPoint)
        {
            // A walk may cross an enemy uncovered on a cell the path map still calls floor and go on into
            // another: the first battle is paid for before the second is judged against the hero.
            Fight.SettleRunning();
            var cell = gridItemDict[tempPoint];
            var enemy = ConfigData.Instance.GetOneEnemyByID(cell.id);
            var user = UserInfo.Instance.GetCurrentUser();
            int refusal = CombatRule.Admission(user, enemy);
            if (refusal != 0)
            {
                Refuse(refusal, SoundClips.Refusal);
                return;
            }
            panelFight?.UpdateTipText(enemy.id);
            var fight = WindowManager.Instance.Open<Fight>(false);
            fight.InitFight(cell);
            // Recorded before the cell is saved cleared: from here on even a crash costs the battle.
            fight.pendingBattle = UserInfo.Instance.BeginBattle(checkpointNum, GetIndexByXAndY(tempPoint.x, tempPoint.y), cell, CombatRule.Loss(user, enemy), enemy.gold);
            UpdateEnemyCountDict(-enemy.id);
            ChangeGirdItem(tempPoint);
            MoveToFloor(tempPoint);
        }

        public void MoveToDoor(Point tempPoint)
        {
            var door = ConfigData.Instance.GetOneDoorByID(gridItemDict[tempPoint].id);
            if (!IsDoorOpenable(door)) return;
            GameAudio.Play(SoundClips.DoorOpen);
            panelFight!.UpdateKeyCount(door.type, -1);
            ChangeGirdItem(tempPoint);
            MoveToFloor(tempPoint);
        }

        public void MoveToNpc()
        {
            var store = WindowManager.Instance.Open<PanelStore>(false);
            store.panelFight = panelFight;
        }

        public void MoveToNextLevel()
        {
            int n = checkpointNum;
            if (n == GameRules.TopFloor)
            {
                panelFight?.UpdateTipText(TipTopFloor);
                GameAudio.Play(SoundClips.Victory);
                return;
            }
            if (!CanBuildFloor(n + 1)) return;
            GameAudio.Play(SoundClips.StairsUp);
            // One write: a crash between a new floor and its way of arrival would place the hero on the
            // new floor at the old one's cell.
            using (PlayerPrefs.Batch())
            {
                PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, n + 1);
                PlayerPrefs.SetInt(PrefKeys.ISNEXTLEVEL, 1);
                if (PlayerPrefs.GetInt(PrefKeys.MAXCHECKPOINT, 1) < n + 1) PlayerPrefs.SetInt(PrefKeys.MAXCHECKPOINT, n + 1);
            }
            panelFight?.Init();
            panelFight?.UpdateStrength(-GameRules.StairsUpCost);
        }

        public void MoveToPreviousLevel()
        {
            int n = checkpointNum;
            // Below floor 1 there is no floor: the stairs refuse, nothing changes.
            if (!CanBuildFloor(n - 1)) return;
            GameAudio.Play(SoundClips.StairsDown);
            using (PlayerPrefs.Batch())
            {
                PlayerPrefs.SetInt(PrefKeys.CURRENTCHECKPOINT, n - 1);
                PlayerPrefs.SetInt(PrefKeys.ISNEXTLEVEL, -1);
            }
            panelFight?.Init();
            panelFight?.UpdateStrength(-GameRules.StairsDownCost);
        }

        public void SetCanMovePointListByUserPoint(int posX, int posY)
        {
            canMovePointList.Clear();
            Offer(posX, posY + 1);
            Offer(posX, posY - 1);
            Offer(posX - 1, posY);
            Offer(posX + 1, posY);
        }

        private void Offer(int x, int y)
        {
            if (yiBuMapArr[x, y] == 0) canMovePointList.Add(new Point(x, y));
        }

        public void ShowIndicator(Point _userPoint)
        {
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

        public void HideIndicator()
        {
            foreach (var p in canMovePointList)
                if (gridProDict.TryGetValue(p, out var view)) view.HideIndicator();
            isShowUserMove = false;
        }

        /// <summary>Shows the move indicators around the hero 0.2 s after a floor build.</summary>
        public IEnumerator ShowUserMove()
        {
            yield return new WaitForSeconds(StepSeconds);
            SetCanMovePointListByUserPoint(userPoint.x, userPoint.y);
            ShowIndicator(userPoint);
        }
    }
}
