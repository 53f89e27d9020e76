using KVZ.Data;
using KVZ.Rules;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// The moves of the run being played, from its new game on, as the floor controller hands them to
    /// the tower's rules: what "ShareButton" writes out. Kept in memory for the world's life; a run
    /// continued from the saves of an earlier start has no moves to show and is not shared.
    /// </summary>
    public sealed class RunLog
    {
        /// <summary>A new game begins on the tower being played.</summary>
        public static void BeginNewGame(int heroChoice)
        {
            var played = PlayedTower.Current;
            Current.Begin(played.Source, played.Tower, heroChoice);
        }

        private readonly List<RunMove> moves = new();

        public static RunLog Current => World.Current.Services.Get(static _ => new RunLog());

        /// <summary>The tower the run is played on; null until a new game has been begun.</summary>
        public TowerSource? Source { get; private set; }
        /// <summary>The tower's configuration when it is not the shipped one.</summary>
        public TowerFile? Tower { get; private set; }
        public int HeroChoice { get; private set; } = 1;
        public IReadOnlyList<RunMove> Moves => moves;
        /// <summary>Whether the run went back (undo, redo, a floor restarted), which its moves cannot show.</summary>
        public bool Broken { get; private set; }

        /// <summary>Off while a replay or the title's demonstration drives the floor: those are not the player's.</summary>
        public bool Paused { get; set; }

        /// <summary>A new game begins on this tower: the moves before it belong to another run.</summary>
        public void Begin(TowerSource source, TowerFile? tower, int heroChoice)
        {
            if (Paused) return;
            Source = source;
            Tower = tower;
            HeroChoice = heroChoice;
            Broken = false;
            moves.Clear();
        }

        /// <summary>The saves were put back to an earlier state outside the rules: the run cannot be shared any more.</summary>
        public void Break()
        {
            if (Paused || Source != PlayedTower.Current.Source) return;
            Broken = true;
            moves.Clear();
        }

        public void Note(TowerAction action, bool showingBefore = false)
        {
            // Only the moves on the run's own tower: a challenge played meanwhile is a run of its own.
            if (Source != null && !Paused && !Broken && Source == PlayedTower.Current.Source) moves.Add(new RunMove(action, showingBefore));
        }
    }
}
