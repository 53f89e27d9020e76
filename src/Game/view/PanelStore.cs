namespace KVZ.View
{
    public class PanelStore : BaseWindow
    {
        public PanelFight? panelFight;

        public PanelStore()
        {
            resident = false;
            scenesType = ScenesType.Null;
        }
    }
}
