using System.Text;
using KVZ.Data;
using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// The floor controller: the model of the floor the hero stands on (its record, the path map, the
    /// step map, the cell table, the hero's cell and the enemy count), rebuilt by <see cref="Init"/> for
    /// every floor. Movement and the cell views live in the other parts of this class.
    /// </summary>
    public partial class FightContorl : SingletonMono<FightContorl>
    {
        public int RowNum = GameRules.Rows;
        public int ColumnNum = GameRules.Columns;
        /// <summary>Id of the current floor, 1-based.</summary>
        public int checkpointNum;
        /// <summary>The current floor's live record from the progress store; its cells are changed in place.</summary>
        public Checkpoint checkpoint = new();
        /// <summary>Path map: 0 only on floor cells inside the border; what the path search walks on.</summary>
        public int[,] mapArr = new int[GameRules.Rows + 2, GameRules.Columns + 2];
        /// <summary>Step map: 1 on the border and on walls without hidden content, else 0.</summary>
        public int[,] yiBuMapArr = new int[GameRules.Rows + 2, GameRules.Columns + 2];
        /// <summary>The live hero record.</summary>
        public User currentUser = new();
        public Point userPoint;
        /// <summary>The hero's enterable neighbours (right, left, up, down).</summary>
        public List<Point> canMovePointList = new();
        /// <summary>The floor screen that built this floor; null only when built without a screen.</summary>
        public PanelFight? panelFight;
        public bool isShowUserMove;
        /// <summary>The 121 cells by (row, column); the same objects as in <see cref="checkpoint"/>.</summary>
        public Dictionary<Point, GridItem> gridItemDict = new();
        public Dictionary<Point, GridPro> gridProDict = new();
        /// <summary>Enemy id → number of its cells still on the floor, in order of first occurrence.</summary>
        public Dictionary<int, int> enemyCountDict = new();
        /// <summary>The cell the last hint leads to, marked until the hero moves; null when none is.</summary>
        public Point? hintMark;

        /// <summary>
        /// Whether floor n can be built: the progress store holds it with a full grid. The stairs ask
        /// this before they change floor, since below floor 1 and above the last one there is no floor.
        /// </summary>
        public bool CanBuildFloor(int n) => WhyFloorCannotBeBuilt(n) == null;

        /// <summary>
        /// Builds the floor model for floor _checkpointNum. Returns false, and changes and saves nothing,
        /// when that floor cannot be built (see <see cref="CanBuildFloor"/>); one log line says why.
        /// </summary>
        public bool Init(int _checkpointNum, User _currentUser, PanelFight? _panelFight)
        {
            var refusal = WhyFloorCannotBeBuilt(_checkpointNum);
            if (refusal != null)
            {
                Log.Warning($"Floor {_checkpointNum} cannot be built: {refusal}. The floor is left as it was.");
                return false;
            }

            checkpointNum = _checkpointNum;
            currentUser = _currentUser;
            panelFight = _panelFight;
            checkpoint = UserInfo.Instance.GetOneCheckpointByID(_checkpointNum);
            InitGirdMapArr();
            return true;
        }

        /// <summary>Maps, hero placement by the way he arrived, and the cell table.</summary>
        public void InitGirdMapArr()
        {
            RowNum = GameRules.Rows;
            ColumnNum = GameRules.Columns;
            mapArr = new int[GameRules.Rows + 2, GameRules.Columns + 2];
            yiBuMapArr = new int[RowNum + 2, ColumnNum + 2];

            int isNextLevel = PlayerPrefs.GetInt(PrefKeys.ISNEXTLEVEL, 0);
            if (isNextLevel != 0)
            {
                // 1: up the stairs, placed at the floor's start; any other value (the stairs down
                // write -1) means from above, placed at its end.
                int index = isNextLevel == 1 ? checkpoint.startIndex : checkpoint.endIndex;
                userPoint = GetXAndYByIndex(index);
                UserInfo.Instance.UpdateUserPoint(userPoint.x, userPoint.y);
            }
            else
            {
                userPoint = new Point(currentUser.posX, currentUser.posY);
            }
            PlayerPrefs.SetInt(PrefKeys.ISNEXTLEVEL, 0);

            gridItemDict = new Dictionary<Point, GridItem>();
            for (int i = 0; i <= RowNum + 1; i++)
            {
                for (int j = 0; j <= ColumnNum + 1; j++)
                {
                    if (i == 0 || i == RowNum + 1 || j == 0 || j == ColumnNum + 1)
                    {
                        mapArr[i, j] = 1;
                        yiBuMapArr[i, j] = 1;
                        continue;
                    }
                    var item = checkpoint.gridInfo[GameRules.Index(i, j)];
                    mapArr[i, j] = item.type == GameRules.FloorCell ? 0 : 1;
                    yiBuMapArr[i, j] = item.type == GameRules.Wall && item.hideID == 0 ? 1 : 0;
                    gridItemDict.Add(new Point(i, j), item);
                }
            }

            canMovePointList = new List<Point>();
        }

        public int GetIndexByXAndY(int posX, int posY) => GameRules.Index(posX, posY);

        public Point GetXAndYByIndex(int index) => new(GameRules.Row(index), GameRules.Column(index));

        /// <summary>
        /// Uses up the cell's content: its hidden content (or plain floor) takes its place in the floor
        /// record, the cell table and the view; the floor and the hero's position are saved at once.
        /// The maps are left as built.
        /// </summary>
        public void ChangeGirdItem(Point tempPoint)
        {
            var item = GameRules.Cleared(gridItemDict[tempPoint]);

            checkpoint.gridInfo[GameRules.Index(tempPoint.x, tempPoint.y)] = item;
            gridItemDict[tempPoint] = item;
            if (gridProDict.TryGetValue(tempPoint, out var view)) view.gridItem = item;

            UserInfo.Instance.UpdateCheckpoint(checkpointNum, checkpoint);
            UserInfo.Instance.UpdateUserPoint(tempPoint.x, tempPoint.y);
        }

        public void MarkHint(Point cell)
        {
            ClearHintMark();
            hintMark = cell;
            if (gridProDict.TryGetValue(cell, out var view)) view.ShowHintMark(true);
        }

        public void ClearHintMark()
        {
            if (hintMark is { } cell && gridProDict.TryGetValue(cell, out var view)) view.ShowHintMark(false);
            hintMark = null;
        }

        /// <summary>A positive id adds one enemy of that id; zero or a negated id removes one.</summary>
        public void UpdateEnemyCountDict(int enemyID)
        {
            if (enemyID >= 1)
            {
                enemyCountDict[enemyID] = enemyCountDict.TryGetValue(enemyID, out var n) ? n + 1 : 1;
                return;
            }
            int k = -enemyID;
            if (!enemyCountDict.TryGetValue(k, out var count)) return;
            if (count - 1 <= 0) enemyCountDict.Remove(k);
            else enemyCountDict[k] = count - 1;
        }

        /// <summary>Writes a 13 × 13 map to the log as one entry, "v;" per cell and a line feed per row.</summary>
        public void PrintMap(int[,] temp)
        {
            var sb = new StringBuilder();
            for (int i = 0; i <= RowNum + 1; i++)
            {
                for (int j = 0; j <= ColumnNum + 1; j++) sb.Append(temp[i, j]).Append(';');
                sb.Append('\n');
            }
            Log.Info(sb.ToString());
        }

        private string? WhyFloorCannotBeBuilt(int n)
        {
            var store = UserInfo.Instance;
            if (!store.HasCheckpoint(n)) return "the tower has no such floor";
            int cells = store.GetOneCheckpointByID(n).gridInfo.Count;
            if (cells != GameRules.CellCount) return $"its record holds {cells} cells instead of {GameRules.CellCount}";
            return null;
        }
    }
}
