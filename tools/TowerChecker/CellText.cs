using static KVZ.Tool.GameRules;

namespace TowerChecker
{
    /// <summary>How the checker's messages name a cell: "(row,column)".</summary>
    public static class CellText
    {
        public static string Cell(int index) => $"({Row(index)},{Column(index)})";
    }
}
