namespace KVZ.View
{
    public class PanelMain : BaseWindow
    {
        public PanelMain()
        {
            resident = true;
            scenesType = ScenesType.Enter;
        }
    }
}
