namespace TowerChecker
{
    /// <summary>
    /// A state of the route search: floor, the hero's cell, the used-up cells of the whole tower and
    /// the hero's numbers, with the move that led here from the parent state.
    /// </summary>
    public sealed class SearchNode
    {
        public int Floor { get; set; }
        public int Position { get; set; }
        public ulong[] Used { get; set; } = [];
        public HeroStats Hero { get; set; }
        public SearchNode? Parent { get; set; }
        /// <summary>The cell entered by the move from the parent; -1 for the start.</summary>
        public int Target { get; set; } = -1;
        /// <summary>The floor cell from which the target was entered (the hero's own cell when he did not walk).</summary>
        public int Approach { get; set; } = -1;
        /// <summary>The purchases made just before that move, in store order.</summary>
        public int Rubies { get; set; }
        public int Sapphires { get; set; }
        public int Potions { get; set; }
        public int Apples { get; set; }
        /// <summary>Cells used up so far: one more with every move that is not a flight of stairs.</summary>
        public int Events { get; set; }
        public bool Dominated { get; set; }
        public bool IsGoal { get; set; }
    }
}
