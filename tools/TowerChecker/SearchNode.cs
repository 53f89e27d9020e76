namespace TowerChecker
{
    /// <summary>
    /// A state of the route search: floor, the hero's cell, the used-up cells of the whole tower and
    /// the hero's numbers, with the move that led here from the parent state.
    /// </summary>
    public sealed class SearchNode
    {
        public int Floor;
        public int Position;
        public ulong[] Used = [];
        public HeroStats Hero;
        public SearchNode? Parent;
        /// <summary>The cell entered by the move from the parent; -1 for the start.</summary>
        public int Target = -1;
        /// <summary>The floor cell from which the target was entered (the hero's own cell when he did not walk).</summary>
        public int Approach = -1;
        /// <summary>The purchases made just before that move, in store order.</summary>
        public int Rubies, Sapphires, Potions, Apples;
        /// <summary>Cells used up so far: one more with every move that is not a flight of stairs.</summary>
        public int Events;
        public bool Dominated;
        public bool IsGoal;
    }
}
