namespace KVZ.View
{
    public class PanelLose : BaseWindow
    {
        public PanelLose()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }
    }
}
