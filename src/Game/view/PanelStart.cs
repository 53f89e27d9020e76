namespace KVZ.View
{
    public class PanelStart : BaseWindow
    {
        public PanelStart()
        {
            resident = true;
            scenesType = ScenesType.Enter;
        }
    }
}
