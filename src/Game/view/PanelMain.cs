namespace KVZ.View
{
    /// <summary>A resident window of the title group that nothing opens yet.</summary>
    public class PanelMain : BaseWindow
    {
        public PanelMain()
        {
            resident = true;
            scenesType = ScenesType.Enter;
        }

        public void Tip() { }
    }
}
