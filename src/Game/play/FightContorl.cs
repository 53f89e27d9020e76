using System.Text;
using KVZ.Data;
using KVZ.Rules;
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

        /// <summary>
        /// Maps, hero placement by the way he arrived, and the cell table, as the rules build the floor:
        /// from the records, or as the stairs of an action just built it.
        /// </summary>
        public void InitGirdMapArr()
        {
            RowNum = GameRules.Rows;
            ColumnNum = GameRules.Columns;
            int isNextLevel = PlayerPrefs.GetInt(PrefKeys.ISNEXTLEVEL, 0);
            var built = building;
            if (built == null)
            {
                var floors = UserInfo.Instance.GetAllCheckpointInfo();
                var fresh = TowerState.Of(Tables(floors), currentUser, floors, checkpointNum, isNextLevel, PlayerPrefs.GetInt(PrefKeys.MAXCHECKPOINT, 1));
                // The indicators' state carries over from the floor before.
                var outcome = TowerRules.Apply(fresh.WithVisit(fresh.Visit with { ShowingMoves = isShowUserMove }), new OpenFloor());
                state = outcome.State;
                RunLog.Current.Note(new OpenFloor(), isShowUserMove);
                built = outcome.Events.OfType<FloorBuilt>().Single();
            }
            userPoint = built.UserPoint;
            // Placed by the stairs (1 up, anything else but 0 down): the new cell is stored.
            if (isNextLevel != 0) UserInfo.Instance.UpdateUserPoint(userPoint.x, userPoint.y);
            PlayerPrefs.SetInt(PrefKeys.ISNEXTLEVEL, 0);

            var visit = new FloorVisit(built.PathMap, built.StepMap, -1, false, false);
            mapArr = visit.PathMapArray();
            yiBuMapArr = visit.StepMapArray();
            gridItemDict = new Dictionary<Point, GridItem>();
            for (int index = 0; index < GameRules.CellCount; index++)
                gridItemDict.Add(GetXAndYByIndex(index), checkpoint.gridInfo[index]);
            canMovePointList = new List<Point>();
        }

        /// <summary>The tables the rules play this tower by.</summary>
        private static TowerTables Tables(IReadOnlyList<Checkpoint> floors)
        {
            var config = ConfigData.Instance;
            config.GetAllEnemyInfo();
            config.GetAllTreasureInfo();
            config.GetAllDoorInfo();
            return new TowerTables(config.enemyData!.enemyDict, config.treasureData!.treasureDict, config.doorData!.doorDict, floors, PlayedTower.Current.TopFloor);
        }

        public int GetIndexByXAndY(int posX, int posY) => GameRules.Index(posX, posY);

        /// <summary>The visit of this floor as the rules describe it: what the path and step maps hold, and the indicators.</summary>
        public FloorVisit Visit()
        {
            var pathMap = CellSet.Empty;
            var stepMap = CellSet.Empty;
            for (int i = 1; i <= RowNum; i++)
                for (int j = 1; j <= ColumnNum; j++)
                {
                    if (mapArr[i, j] == 0) pathMap = pathMap.With(GetIndexByXAndY(i, j));
                    if (yiBuMapArr[i, j] == 1) stepMap = stepMap.With(GetIndexByXAndY(i, j));
                }
            int neighboursOf = canMovePointList.Count == 0 ? -1 : GetIndexByXAndY(userPoint.x, userPoint.y);
            return new FloorVisit(pathMap, stepMap, neighboursOf, isShowUserMove, false);
        }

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
