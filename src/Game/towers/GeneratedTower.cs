using KVZ.Solver;

namespace KVZ.Towers
{
    /// <summary>A generated tower: its configuration file and what the generator found out about it.</summary>
    public sealed class GeneratedTower
    {
        public int Seed { get; init; }
        public int FloorCount { get; init; }
        /// <summary>The configuration file, as the game and the checker read it.</summary>
        public byte[] Bytes { get; init; } = [];
        /// <summary>The best winning route the search found, with the hero at its end.</summary>
        public SolverResult Route { get; init; } = new();
        public int StartHp { get; init; }
        public int StartStamina { get; init; }
        /// <summary>Cells that can be used up (hidden contents count apart), and how many of them the route uses up.</summary>
        public int ContentCells { get; init; }
        public int UsedCells { get; init; }
        /// <summary>Drafts made before one passed, and route searches run over all of them.</summary>
        public int Attempts { get; init; }
        public int Searches { get; init; }
        public TimeSpan Elapsed { get; init; }
    }
}
