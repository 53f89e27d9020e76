namespace KVZ.View
{
    public class PanelEnemyIllustrations : BaseWindow
    {
        public void InitPanelEnemyIllustrations(int[] enemyIDArr)
        {
        }

        public PanelEnemyIllustrations()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }
    }
}
