namespace KVZ.View
{
    /// <summary>The floor screen: the grid, the hero's counters, the direction buttons and the message log.</summary>
    public partial class PanelFight : BaseWindow
    {
        public PanelFight()
        {
            resident = false;
            scenesType = ScenesType.Game;
        }
    }
}
