using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>The view of one floor cell: floor picture, icon, effect, move indicator and tap button.</summary>
    public partial class GridPro : SceneScript
    {
        public GridItem gridItem = new();
        public bool isUser;
        public int gridIndex;
        public Sprite[] floorArr = Array.Empty<Sprite>();
        public Sprite[] iconSpriteArr = Array.Empty<Sprite>();
        public float timer;
        public bool isUserOrEnemy;
        public int index;
        public Image? floorImage;
        public Image? iconImage;
        public Image? effectImage;
        public SceneObject? indicatorPro;
        public Button? gridBtn;
    }
}
