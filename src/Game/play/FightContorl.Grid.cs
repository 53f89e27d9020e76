using KVZ.Tool;
using KVZ.View;
using KvzTower.Engine;

namespace KVZ.Manager
{
    public partial class FightContorl
    {
        /// <summary>
        /// Builds the 121 cell views of the current floor from the cell template into the container,
        /// fills the view and enemy tables, and shows the move indicators 0.2 s later.
        /// </summary>
        public void InitGrid(SceneObject go, RectTransform transform)
        {
            var floors = new Sprite[3];
            for (int k = 1; k <= 3; k++)
                floors[k - 1] = Resources.LoadSprite("Sprite/Floor/" + k)
                    ?? throw new InvalidOperationException($"The floor picture Sprite/Floor/{k} is missing");

            foreach (var child in transform.gameObject.Children.ToArray()) SceneObject.Destroy(child);

            enemyCountDict = new Dictionary<int, int>();
            hintMark = null;
            int userIndex = GetIndexByXAndY(currentUser.posX, currentUser.posY);
            gridProDict = new Dictionary<Point, GridPro>();
            for (int index = 0; index < RowNum * ColumnNum; index++)
            {
                var copy = SceneObject.Instantiate(go, transform.gameObject);
                var cell = GetXAndYByIndex(index);
                copy.name = $"Cell_{cell.x}_{cell.y}"; // addressable by tests and scripted play
                var pro = copy.AddComponent<GridPro>();
                pro.gridItem = checkpoint.gridInfo[index];
                pro.floorArr = floors;
                pro.gridIndex = index;
                pro.isUser = index == userIndex;
                if (pro.gridItem.type == GameRules.EnemyCell) UpdateEnemyCountDict(pro.gridItem.id);
                copy.SetActive(true);
                gridProDict[cell] = pro;
            }
            StartCoroutine(ShowUserMove());
        }
    }
}
