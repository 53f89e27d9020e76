using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;

namespace KVZ.Manager
{
    public partial class FightContorl
    {
        /// <summary>
        /// Builds the 121 cell views of the current floor from the cell template into the container,
        /// fills the view and enemy tables, and shows the move indicators 0.2 s later. The views of the
        /// floor before, copies of the same template in the same container, are set back to the
        /// template and set up again rather than copied anew: a new copy of every cell is most of what
        /// a floor change would allocate.
        /// </summary>
        public void InitGrid(SceneObject go, RectTransform transform)
        {
            var floors = new Sprite[3];
            for (int k = 1; k <= 3; k++)
                floors[k - 1] = Resources.LoadSprite("Sprite/Floor/" + k)
                    ?? throw new InvalidOperationException($"The floor picture Sprite/Floor/{k} is missing");

            var before = gridProDict;
            bool reuse = CanReuseCells(go, transform.gameObject, before);
            if (!reuse)
                foreach (var child in transform.gameObject.Children.ToArray()) SceneObject.Destroy(child);

            enemyCountDict = new Dictionary<int, int>();
            hintMark = null;
            int userIndex = GetIndexByXAndY(currentUser.posX, currentUser.posY);
            gridProDict = new Dictionary<Point, GridPro>(RowNum * ColumnNum);
            for (int index = 0; index < RowNum * ColumnNum; index++)
            {
                var cell = GetXAndYByIndex(index);
                GridPro pro;
                if (reuse)
                {
                    pro = before[cell];
                    pro.gameObject.ResetFrom(go);
                }
                else
                {
                    var copy = SceneObject.Instantiate(go, transform.gameObject);
                    copy.name = $"Cell_{cell.x}_{cell.y}"; // addressable by tests and scripted play
                    pro = copy.AddComponent<GridPro>();
                }
                pro.gridItem = checkpoint.gridInfo[index];
                pro.floorArr = floors;
                pro.gridIndex = index;
                pro.isUser = index == userIndex;
                if (pro.gridItem.type == GameRules.EnemyCell) UpdateEnemyCountDict(pro.gridItem.id);
                if (reuse) pro.SetUpAgain();
                else pro.gameObject.SetActive(true);
                gridProDict[cell] = pro;
            }
            cellTemplate = go;
            StartCoroutine(ShowUserMove());
        }

        // The template the cell views on screen were copied from.
        private SceneObject? cellTemplate;

        // The views on screen can be set up for the next floor when they are all there, active, copies of
        // this template in this container, each still shaped as the template.
        private bool CanReuseCells(SceneObject go, SceneObject container, Dictionary<Point, GridPro> views)
        {
            if (cellTemplate != go || views.Count != RowNum * ColumnNum || container.Children.Count != views.Count) return false;
            foreach (var pro in views.Values)
            {
                if (!pro.IsAttached) return false;
                var view = pro.gameObject;
                if (view.IsDestroyed || view.Parent != container || !view.activeSelf || !view.IsShapedLike(go)) return false;
            }
            return true;
        }
    }
}
