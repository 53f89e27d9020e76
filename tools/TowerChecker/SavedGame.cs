using KVZ.Data;

namespace TowerChecker
{
    /// <summary>A game in progress as its save files hold it: the hero record (his cell in posX, posY), the floors and the floor he is on.</summary>
    public sealed record SavedGame(User Hero, IReadOnlyList<Checkpoint> Floors, int Floor)
    {
        /// <summary>The configuration's new game: its hero on floor 1.</summary>
        public static SavedGame NewGame(TowerConfig config) => new(config.Hero, config.Floors.ConvertAll(f => f!), 1);
    }
}
